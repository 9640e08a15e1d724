using Purrlo.Engine.Raylib.Input;

namespace Purrlo.Engine.Raylib.Tests;

public class KeyPressFilterTests
{
    /// <summary>Raw key events as "P22" (press of key 22) and "R22" (release); which presses count, in order.</summary>
    [Theory]
    // Fast taps, however close together: every one counts.
    [InlineData("P22 R22 P22 R22 P22 R22", "22 22 22")]
    // A held key whose repeats come as fresh presses: only the first counts (the window counts the repeats).
    [InlineData("P22 P22 P22 P22 R22", "22")]
    // Held, let go, pressed again: a new press.
    [InlineData("P22 P22 R22 P22 R22", "22 22")]
    // Another key while one is held counts; the held one still does not repeat here.
    [InlineData("P22 P36 R36 P22 R22", "22 36")]
    // A release of a key never seen pressed (held before the game started) changes nothing.
    [InlineData("R22 P22 R22", "22")]
    public void Only_the_first_press_of_a_held_key_counts(string raw, string counted)
    {
        var f = new KeyPressFilter();
        var got = new List<string>();
        foreach (var ev in raw.Split(' '))
        {
            int key = int.Parse(ev[1..]);
            if (ev[0] == 'R') f.Release(key);
            else if (f.Press(key)) got.Add(key.ToString());
        }
        Assert.Equal(counted, string.Join(" ", got));
    }
}
