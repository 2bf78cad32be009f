/*
 * Boots the whole game on an in-memory store and checks how the audio manager comes out of it: its
 * place under the game manager, its two sources, the saved switches and the clips from the sound
 * library. The store has to be filled before the host is created, since the boot reads it.
 */
using Kovir.Game.Tests.Support;
using Kovir.Engine.Audio;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Content.Audio;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Audio;

public sealed class AudioBootTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void The_game_boots_its_audio_manager_with_the_library_clips_and_the_saved_switches()
    {
        var store = new MemoryKeyValueStore();
        // Only music is switched off. The sound switch has no saved value, so the check that sound
        // is not muted covers its default.
        store.SetInt(PlayerData.KeyEnableMusic, 0);
        using var host = new HeadlessHost(new KovirGame(), new HeadlessOptions { Store = store }).PastSplash();
        host.Step(3);

        var audio = AudioManager.Instance;
        Assert.NotNull(audio);
        Assert.Same(GameManager.Instance!.Transform, audio!.Transform.Parent);
        var sources = audio.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Count);
        // Component order matters: the first source is for music, the second for sounds.
        Assert.Same(sources[0], audio.MusicSource);
        Assert.Same(sources[1], audio.SoundSource);
        Assert.True(audio.MusicSource!.Loop);
        Assert.False(audio.SoundSource!.Loop);
        Assert.True(audio.MusicSource.Mute);
        Assert.False(audio.SoundSource.Mute);

        Assert.NotNull(AudioContent.WarmUpTask); // the clips below are read once rendered
        Assert.Same(SoundLibrary.Get(SoundNames.MenuMusic), audio.menuMusic);
        Assert.Same(SoundLibrary.Get(SoundNames.GameplayMusic), audio.gameplayMusic);
        Assert.Same(SoundLibrary.Get(SoundNames.BossChallengeMusic), audio.bossChallengeMusic);
        Assert.Same(SoundLibrary.Get(SoundNames.ClockRushMusic), audio.clockRushMusic);
        Assert.Same(SoundLibrary.Get(SoundNames.CoinChallengeMusic), audio.coinChallengeMusic);
        Assert.Same(SoundLibrary.Get(SoundNames.ButtonClick), audio.buttonClick);

        audio.PlayTrack(AudioTracks.Get(AudioTracks.Coin));
        // Index 0 is the coin track only because nothing played a track during the boot.
        Assert.True(audio.TrackSources[0].Source!.IsPlaying);
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
