using System.Numerics;
using Kovir.Engine.RaylibBackend;
using Kovir.Engine.Rendering;

namespace Kovir.Engine.Tests.Rendering;

public class SkyDomeTests : IDisposable
{
    private readonly HeadlessHost _host = new(options: new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });

    public void Dispose() => _host.Dispose();

    // nothing is cleared under the sky, so a column left out would show the last frame there
    [Theory]
    [InlineData(8f, 0f, 0f, 60f)]
    [InlineData(8f, 355f, 0f, 60f)] // the columns wrap round past longitude 0
    [InlineData(-5f, 123f, 25f, 75f)] // rolled in a turn, the field of view widened by a boost
    [InlineData(35f, 200f, -30f, 90f)]
    [InlineData(-40f, 47f, 10f, 70f)]
    [InlineData(80f, 10f, 0f, 60f)] // near the zenith every column is drawn
    public void The_drawn_columns_take_in_every_direction_of_the_view(float pitch, float yaw, float roll, float fov)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>(c => c.FieldOfView = fov);
        cam.Transform.EulerAngles = new Vector3(pitch, yaw, roll);

        bool partial = SkyDome.VisibleColumns(cam, out int first, out int count);

        if (!partial) Assert.Equal(SkyDome.Segments, count);
        float step = MathF.Tau / SkyDome.Segments;
        for (int i = 0; i <= 32; i++)
            for (int j = 0; j <= 18; j++)
            {
                var d = cam.ViewportPointToRay(new Vector2(i / 32f, j / 18f)).Direction;
                float a = MathF.Atan2(d.Z, d.X);
                if (a < 0) a += MathF.Tau;
                int column = Math.Min((int)(a / step), SkyDome.Segments - 1);
                int offset = ((column - first) % SkyDome.Segments + SkyDome.Segments) % SkyDome.Segments;
                Assert.True(offset < count, $"direction {d} (column {column}) outside columns {first}..{first + count - 1}");
            }
    }
}
