/*
 * Pairs each engine key with a raylib key in one table, built once when the type is initialised.
 * TryFind walks that table to turn a raylib key code back into an engine key, so a key missing
 * from Build is unknown to it.
 */
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>Engine keys and the raylib keys they are read from.</summary>
internal static class KeyMap
{
    public static readonly (KeyCode Key, RL.KeyboardKey Raylib)[] Keys = Build();

    /// <summary>The engine key read from a raylib key, if the game reads that key at all.</summary>
    public static bool TryFind(int raylibKey, out KeyCode key)
    {
        // A linear scan that stops at the first match, so a raylib key listed twice would give the
        // earlier entry.
        for (var i = 0; i < Keys.Length; i++)
        {
            if ((int)Keys[i].Raylib == raylibKey)
            {
                key = Keys[i].Key;
                return true;
            }
        }

        // The default here is only a filler, so callers must check the result before using key.
        key = default;
        return false;
    }

    private static (KeyCode, RL.KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, RL.KeyboardKey)>();
        // Adding i to the first member works only while both enums number these keys
        // consecutively; i = 25 pairs the letter Z on the raylib side. The digit and function key
        // loops rest on the same rule, ending at Nine and F12.
        for (var i = 0; i < 26; i++)
        {
            list.Add((KeyCode.A + i, RL.KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            list.Add((KeyCode.F1 + i, RL.KeyboardKey.F1 + i));
        }

        list.Add((KeyCode.UpArrow, RL.KeyboardKey.Up));
        list.Add((KeyCode.DownArrow, RL.KeyboardKey.Down));
        list.Add((KeyCode.LeftArrow, RL.KeyboardKey.Left));
        list.Add((KeyCode.RightArrow, RL.KeyboardKey.Right));
        list.Add((KeyCode.Space, RL.KeyboardKey.Space));
        list.Add((KeyCode.Return, RL.KeyboardKey.Enter));
        list.Add((KeyCode.Escape, RL.KeyboardKey.Escape));
        list.Add((KeyCode.Tab, RL.KeyboardKey.Tab));
        list.Add((KeyCode.Backspace, RL.KeyboardKey.Backspace));
        list.Add((KeyCode.LeftShift, RL.KeyboardKey.LeftShift));
        list.Add((KeyCode.RightShift, RL.KeyboardKey.RightShift));
        list.Add((KeyCode.LeftControl, RL.KeyboardKey.LeftControl));
        list.Add((KeyCode.RightControl, RL.KeyboardKey.RightControl));
        list.Add((KeyCode.LeftAlt, RL.KeyboardKey.LeftAlt));
        list.Add((KeyCode.RightAlt, RL.KeyboardKey.RightAlt));
        return list.ToArray();
    }
}
