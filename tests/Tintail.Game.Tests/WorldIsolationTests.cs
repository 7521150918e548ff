/*
 * Checks that game state belongs to a world and not to the process, in two ways. One test goes
 * through the source assemblies by reflection and fails on static fields that can be reassigned,
 * apart from the allowed thread-static one. The other runs two worlds on two threads in lockstep
 * and asserts that the static accessors answer from the world entered on the calling thread.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using LumoAds.Core;
using LumoConfig;
using LumoMonetization;
using Tintail.Desktop;
using Tintail.Game.Ads;
using Tintail.Game.Promo;

namespace Tintail.Game.Tests;

public sealed class WorldIsolationTests
{
    private static readonly Assembly[] SourceAssemblies =
    [
        typeof(World).Assembly,
        GameAssembly.Assembly,
        typeof(LaunchOptions).Assembly,
    ];

    /// <summary>The one class-wide field allowed: the thread's running world, which must stay thread-static.</summary>
    private static readonly HashSet<string> Allowed = ["Tintail.Engine.World._running"];

    [Fact]
    public void No_source_assembly_keeps_mutable_state_in_a_static()
    {
        var found = new List<string>();
        foreach (var assembly in SourceAssemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                // Lambda caches and iterator state live in compiler-made types; they hold no game state.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
                {
                    continue;
                }

                const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var field in type.GetFields(Statics))
                {
                    // A const or readonly field cannot be reassigned, so it passes; the check is
                    // on the field, not on the object it holds.
                    if (field.IsLiteral || field.IsInitOnly)
                    {
                        continue;
                    }

                    // The name alone does not excuse the field: without its ThreadStatic attribute
                    // it is reported like the others.
                    if (Allowed.Contains(type.FullName + "." + field.Name) && field.IsDefined(typeof(ThreadStaticAttribute), inherit: false))
                    {
                        continue;
                    }

                    // A writable static auto-property stores its value in a compiler-made static field.
                    var name = field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)
                        ? "property " + field.Name[1..field.Name.IndexOf('>', StringComparison.Ordinal)]
                        : "field " + field.Name;
                    found.Add($"{type.FullName}: {name}");
                }
            }
        }

        Assert.True(found.Count == 0, "process-wide mutable statics:\n" + string.Join("\n", found));
    }

    [Fact]
    public void Two_worlds_on_two_threads_at_once_each_see_only_their_own_settings_draws_singletons_and_server()
    {
        using var barrier = new Barrier(2);
        // Each thread writes only its own slot, and the slots are read after both joins, so the
        // arrays need no lock.
        var kept = new object?[2];
        var failures = new Exception?[2];

        void Run(int i)
        {
            try
            {
                // The values depend on i, so a leak shows as the other world's value: world 0 has
                // seed 11, priority 2 and sound off, world 1 has seed 12, priority 3 and sound on.
                var h = new AdsWorld(seed: (ulong)(11 + i));
                h.Remote.Values["AdsPriority"] = 2 + i;
                h.World.Settings.SetInt(SoundsScript.SoundKey, i);
                AdsData.UseServer(h.World, $"http://10.0.0.{i + 1}");
                var sounds = h.World.Create("Sounds").Add<SoundsScript>();
                var game = h.World.Create("GameManager").Add<GameManagerSlither>();
                var ads = h.AddManager();
                // Seeded like the world, so it foretells the world's draws: a round takes one
                // Range(0, 10) and expects a pass when the number divides by 3, so 6 passes and 7
                // does not. An extra draw, or one taken by the other world, puts the two out of
                // step.
                var twin = new Rng((ulong)(11 + i));
                for (var round = 0; round < 50; round++)
                {
                    // Both threads are inside their worlds at the same time.
                    Assert.True(barrier.SignalAndWait(TimeSpan.FromSeconds(30)), "the other world's thread stopped");
                    h.Step();
                    using var running = h.World.Enter();
                    Assert.Same(sounds, SoundsScript.Instance);
                    Assert.Same(game, GameManagerSlither.instance);
                    Assert.Same(ads, MonetizationManager.Instance);
                    Assert.Equal(2 + i, AdsCoreData.AdsPriority);
                    Assert.Equal(i == 1, SoundsScript.IsSoundOn);
                    Assert.Equal($"http://10.0.0.{i + 1}", AdsData.ServerBaseAddress);
                    Assert.Equal(twin.Range(0, 10) % 3 == 0, PriorityDraw.Pass(3));
                }

                using (h.World.Enter())
                {
                    kept[i] = MonetizationManager.interstitialAds;
                }
            }
            catch (Exception ex)
            {
                // An exception that left the thread would end the process, so it is kept for the
                // asserts after the joins.
                failures[i] = ex;
                barrier.RemoveParticipant(); // let the other thread finish and report
            }
        }

        var threads = new[] { new Thread(() => Run(0)), new Thread(() => Run(1)) };
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            t.Join();
        }

        // Checked first, so that a thread's own failure is reported and not the empty slot it left
        // in kept.
        Assert.Null(failures[0]);
        Assert.Null(failures[1]);

        Assert.NotNull(kept[0]);
        Assert.NotSame(kept[0], kept[1]);
        Assert.Null(World.Running);
        Assert.Null(MonetizationManager.Instance); // no world runs here
        Assert.Equal(PromoServerAddress.Build.BaseAddress, AdsData.ServerBaseAddress);
    }
}
