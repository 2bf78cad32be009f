/*
 * Boots two games in one process, first stepped alternately on one thread, then run on a thread
 * each, and checks that neither one's state shows up in the other. PlayerData, Physics,
 * AudioListener, QVPlayerPrefs and ScreenManager.Instance are static members that answer for the
 * current runtime, so the first test reaches them through the In helpers, which select a game
 * before reading or writing. The second test selects nothing by hand and relies on each thread
 * finding the game it booted itself.
 */
using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Kovir.Game.Tests.Support;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Shell;

/// <summary>Two games in one process: each keeps its own wallet, screens, physics, audio, service store and log.</summary>
public sealed class RuntimeIsolationTests
{
    /// <summary>
    /// The runtime is switched before the delegate runs, so statics read inside it belong to this
    /// game. It stays current afterwards, so a later static access for the other game needs its own
    /// In call.
    /// </summary>
    private static T In<T>(GameDriver game, Func<T> read)
    {
        game.Runtime.MakeCurrent();
        return read();
    }

    private static void In(GameDriver game, Action act)
    {
        game.Runtime.MakeCurrent();
        act();
    }

    [Fact]
    public void Two_games_stepped_in_turn_never_see_each_other()
    {
        using var a = GameDriver.Boot(GameDriver.ConsentedStore());
        using var b = GameDriver.Boot(GameDriver.ConsentedStore());

        var screensA = In(a, () => ScreenManager.Instance);
        var screensB = In(b, () => ScreenManager.Instance);
        Assert.NotNull(screensA);
        Assert.NotNull(screensB);
        Assert.NotSame(screensA, screensB);
        Assert.NotSame(PhysicsWorld.For(a.Runtime), PhysicsWorld.For(b.Runtime));

        // Only game A is changed here. Each value differs from its default, so a leak into B would
        // show in the checks below.
        In(a, () =>
        {
            PlayerData.Inventory.coins += 300;
            PlayerData.Inventory.Save();
            Physics.Gravity = Vector3.Zero;
            AudioListener.Volume = 0.25f;
            QVPlayerPrefs.Set("only_in_a", 1);
            EngineLog.Info("a line of game A");
        });
        In(b, () => EngineLog.Info("a line of game B"));

        // both run on, in turn, and one changes its screen
        In(a, () => a.SetScreen(ScreenType.SHOP));
        // Step is called without In, so B's frames must work on B's state although A was made
        // current last.
        for (int i = 0; i < 120; i++)
        {
            a.Step();
            b.Step();
        }

        Assert.Equal(ScreenType.SHOP, In(a, () => a.CurrentScreen));
        Assert.Equal(ScreenType.MAIN_MENU, In(b, () => b.CurrentScreen));
        Assert.Equal((PlayerData.StartingCoins + 300, Vector3.Zero, 0.25f, 1),
            In(a, () => (PlayerData.Inventory.coins, Physics.Gravity, AudioListener.Volume, QVPlayerPrefs.GetInt("only_in_a", 0))));
        // B wrote none of these, so it reads the starting values, and 0 is just the fallback
        // passed for the absent key.
        Assert.Equal((PlayerData.StartingCoins, new Vector3(0f, -9.81f, 0f), 1f, 0),
            In(b, () => (PlayerData.Inventory.coins, Physics.Gravity, AudioListener.Volume, QVPlayerPrefs.GetInt("only_in_a", 0))));
        Assert.False(b.Host.Store.HasKey(PlayerData.KeyInventory));

        Assert.Contains(a.Logs, e => e.Text == "a line of game A");
        Assert.DoesNotContain(a.Logs, e => e.Text == "a line of game B");
        Assert.Contains(b.Logs, e => e.Text == "a line of game B");
        Assert.DoesNotContain(b.Logs, e => e.Text == "a line of game A");
        Assert.Empty(a.Errors);
        Assert.Empty(b.Errors);
    }

    [Fact]
    public void Games_on_two_threads_at_once_keep_their_own_state()
    {
        // Holds both threads until both games have booted, so that the writes and steps overlap.
        using var start = new Barrier(2);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();

        void Play(int coins, ScreenType screen)
        {
            try
            {
                using var game = GameDriver.Boot(GameDriver.ConsentedStore());
                var screens = ScreenManager.Instance;
                start.SignalAndWait();
                PlayerData.Inventory.coins = coins;
                PlayerData.Inventory.Save();
                game.SetScreen(screen);
                for (int i = 0; i < 300; i++)
                {
                    game.Step();
                    Assert.Same(screens, ScreenManager.Instance);
                    Assert.Equal(coins, PlayerData.Inventory.coins);
                }
                Assert.Equal(screen, game.CurrentScreen);
                Assert.Contains($"\"coins\":{coins}", game.Host.Store.GetString(PlayerData.KeyInventory, ""));
                Assert.Empty(game.Errors);
            }
            catch (Exception ex)
            {
                // An exception escaping a plain thread would end the process, so it is queued for
                // the test thread to assert on.
                failures.Enqueue(ex);
                // Lowers the barrier's count, so that a failed boot here does not leave the other
                // thread waiting and Join blocked.
                start.RemoveParticipant();
            }
        }

        var threads = new[]
        {
            new Thread(() => Play(1111, ScreenType.SHOP)),
            new Thread(() => Play(2222, ScreenType.LEVEL_SELECT)),
        };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Empty(failures);
    }
}
