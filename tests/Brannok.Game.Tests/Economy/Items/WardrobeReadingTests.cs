/*
 * Checks that a wardrobe reading begun apart from the runtime gives the right outcome once a
 * runtime takes it over. Each case prepares a temporary folder with a whole, absent or cut bundle,
 * hands the reading to a fresh runtime and looks up two pieces of art. Either both are found
 * without a warning, or both are null and the log holds a single warning.
 */
using Brannok.Economy.Art;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.TestSupport;

namespace Brannok.Game.Tests.Economy.Items;

/// <summary>The wardrobe read ahead on another thread: the runtime that takes it finds the same art, or the same warning.</summary>
public sealed class WardrobeReadingTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public enum Shipped
    {
        Whole,
        /// <summary>
        /// Needs no branch in the test: the temporary folder simply stays empty.
        /// </summary>
        Missing,
        Damaged,
    }

    [Theory]
    [InlineData(Shipped.Whole)]
    [InlineData(Shipped.Missing)]
    [InlineData(Shipped.Damaged)]
    public void A_runtime_given_the_reading_finds_the_hero_or_warns_once_that_items_have_no_art(Shipped shipped)
    {
        var wardrobe = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", Wardrobe.BundleFile);
        if (shipped == Shipped.Whole)
        {
            File.Copy(wardrobe, _folder.File(Wardrobe.BundleFile));
        }
        else if (shipped == Shipped.Damaged)
        {
            var bytes = File.ReadAllBytes(wardrobe);
            // Half the bytes make a file that can be opened but ends early, so this case fails on
            // content and not on absence.
            File.WriteAllBytes(_folder.File(Wardrobe.BundleFile), bytes[..(bytes.Length / 2)]);
        }
        var logger = new Logger();
        using var runtime = new EngineRuntime(new EngineRuntimeOptions { Logger = logger });

        // Find is given no runtime, so the lookups run inside the MakeCurrent scope of the runtime
        // that holds the reading.
        Wardrobe.UseReading(runtime, Wardrobe.BeginReading(_folder.Path));
        using var scope = runtime.MakeCurrent();
        var hero = Wardrobe.Find(Wardrobe.HeroPath);
        var room = Wardrobe.Find(Wardrobe.RoomPath);

        var warnings = logger.RecentLines().Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        if (shipped == Shipped.Whole)
        {
            Assert.Equal(Wardrobe.HeroPath, hero?.Name);
            Assert.Equal(Wardrobe.RoomPath, room?.Name);
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Null(hero);
            Assert.Null(room);
            // Two lookups have failed by now, so a single warning also shows that the second one
            // stayed quiet.
            var warning = Assert.Single(warnings);
            Assert.StartsWith($"[Wardrobe] {_folder.File(Wardrobe.BundleFile)}: ", warning);
            Assert.EndsWith("; items are drawn without their art", warning);
        }
    }

    public void Dispose() => _folder.Dispose();
}
