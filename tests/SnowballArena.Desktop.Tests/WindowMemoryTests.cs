/*
 * Checks what the window opens with after a restart and what is stored when the game quits.
 * WindowMemory is loaded from a preference store, StartState weighs the stored values against
 * parsed launch options and a default of 540 by 960, and Remember followed by Save writes the new
 * state back. One test goes through two platforms on the same directory to prove the round trip;
 * the stored-value tests use in-memory preferences and read or write the keys directly.
 */
using SnowballArena.Desktop.Platform;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Desktop.Tests;

/// <summary>The window's size and fullscreen state outlive the process, and a bad stored value opens the default window.</summary>
public class WindowMemoryTests
{
    private static LaunchOptions Parse(params string[] args)
    {
        // The parser's own error is the assertion message, so a mistyped argument in a test row
        // shows up as a parse failure and not as a wrong window state.
        Assert.True(CommandLine.TryParse(args, out var o, out string error), error);
        return o;
    }

    [Fact]
    public void The_state_saved_at_quit_is_the_state_of_the_next_start()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sa-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first platform is disposed before the second opens the same directory, so the
            // second has only the stored data to go by.
            using (var first = DesktopPlatform.Create(dir, new MemoryLog()))
            {
                var m = WindowMemory.Load(first.Preferences);
                // Nothing has been saved in this new directory yet, so the defaults passed in come
                // back unchanged.
                Assert.Equal((540, 960, false), m.StartState(Parse(), 540, 960));
                m.Remember(720, 1100, fullscreen: true);
                m.Save(first.Preferences);
            }
            using (var second = DesktopPlatform.Create(dir, new MemoryLog()))
            {
                var m = WindowMemory.Load(second.Preferences);
                Assert.Equal((720, 1100, true), m.StartState(Parse(), 540, 960));
                // An explicit size wins and opens windowed; a scripted run keeps the size but not fullscreen.
                Assert.Equal((600, 800, false), m.StartState(Parse("--window", "600x800"), 540, 960));
                Assert.Equal((720, 1100, false), m.StartState(Parse("--frames", "10"), 540, 960));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// One bad side is enough to drop the pair: 720 is accepted as a width in the round trip above,
    /// yet 720 by 100000 still opens 540 by 960.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-720, 1280)]
    [InlineData(100, 1280)]
    [InlineData(720, 100000)]
    public void A_stored_size_out_of_range_opens_the_default_window(int w, int h)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(WindowMemory.WidthKey, w);
        prefs.SetInt(WindowMemory.HeightKey, h);
        // Neither 0 nor 1; the start state expected below is windowed all the same.
        prefs.SetInt(WindowMemory.FullscreenKey, 7);
        Assert.Equal((540, 960, false), WindowMemory.Load(prefs).StartState(Parse(), 540, 960));
    }

    [Fact]
    public void Leaving_fullscreen_at_quit_keeps_the_windowed_size_known_before()
    {
        var prefs = new MemoryPreferences();
        var m = WindowMemory.Load(prefs);
        m.Remember(640, 1000, false);
        // A size the window cannot have (minimised to nothing) does not replace the last good one.
        m.Remember(0, 0, true);
        // The saved state mixes both calls: 640 by 1000 from the first, fullscreen from the
        // second.
        m.Save(prefs);
        Assert.Equal(640, prefs.GetInt(WindowMemory.WidthKey));
        Assert.Equal(1000, prefs.GetInt(WindowMemory.HeightKey));
        Assert.Equal(1, prefs.GetInt(WindowMemory.FullscreenKey));
    }

    /// <summary>
    /// The first row passes no arguments and is the one start that remembers; a fixed size, a frame
    /// limit or the scripted player each turn it off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false, "--window", "600x800")]
    [InlineData(false, "--frames", "100")]
    [InlineData(false, "--autoplay")]
    public void Only_a_start_for_play_remembers_the_window(bool remembers, params string[] args) =>
        Assert.Equal(remembers, WindowMemory.Remembers(Parse(args)));
}
