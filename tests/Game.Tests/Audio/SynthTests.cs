/*
 * Tests the Dsp helpers on signals made so that the right result is known in advance: two ways of
 * closing a loop, and the peak limiter. MaxStep serves as the measure of a click, since a click is
 * a jump larger than the signal's own steps.
 */
using Project.Content.Audio;

namespace Kovir.Game.Tests.Audio;

public class SynthTests
{
    private const int Rate = 8000;

    private static float MaxStep(ReadOnlySpan<float> x)
    {
        float m = 0;
        for (int i = 1; i < x.Length; i++) m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1]));
        return m;
    }

    [Fact]
    public void Loop_builders_carry_the_tail_round_and_hide_the_cut()
    {
        const int loop = 8000;
        var ringing = new float[loop + 2000];
        // The burst starts at 7000 and is still fading at the loop end of 8000, so part of it lies
        // beyond the cut.
        for (int i = 7000; i < ringing.Length; i++) ringing[i] = MathF.Sin(i * 0.3f) * MathF.Exp(-(i - 7000) / 900f);
        var wrapped = Dsp.WrapTail(ringing, loop);
        Assert.Equal(loop, wrapped.Length);
        // Sample 8500 lands on 500, where the input was silent, so the sum is exactly the tail.
        Assert.Equal(ringing[loop + 500], wrapped[500]);
        Assert.Equal(ringing[7500], wrapped[7500]);

        // One second at 437.3 Hz is not a whole number of cycles, so the cut falls mid-wave.
        var sine = Enumerable.Range(0, loop + 800).Select(i => MathF.Sin(MathF.Tau * 437.3f * i / Rate)).ToArray();
        float step = MaxStep(sine);
        Assert.True(MathF.Abs(sine[0] - sine[loop - 1]) > 2 * step); // a plain cut would click
        var looped = Dsp.CrossfadeLoop(sine, loop);
        Assert.True(MathF.Abs(looped[0] - looped[^1]) <= step * 1.05f);
    }

    [Fact]
    public void Limiter_holds_the_ceiling_without_steps_and_leaves_quiet_parts_alone()
    {
        // a smooth swell to four times the level in the middle
        var x = Enumerable.Range(0, 4000).Select(i => 0.3f * MathF.Sin(i * 0.05f) * (1f + 3f * MathF.Exp(-MathF.Pow((i - 2050) / 40f, 2)))).ToArray();
        // Limit changes the array in place, so the comparisons need a copy.
        var before = (float[])x.Clone();
        Dsp.Limit(x, Rate, -1f, loop: false);
        Assert.True(Dsp.Peak(x) <= Dsp.Db(-1f) + 1e-6f);
        // The swell peaks near 1.2 around sample 2050. Samples this far from it must stay exactly
        // equal, so the gain has to be back at one by 3900.
        Assert.Equal(before[..1900], x[..1900]);
        Assert.Equal(before[3900..], x[3900..]);
        Assert.True(MaxStep(x) <= MaxStep(before) + 0.04f); // the gain moves in ramps, not jumps
    }
}
