/*
 * Fills one input frame from raylib's polled state, with Y flipped because raylib counts it from
 * the top. Keys, pointer and wheel are read afresh, typed text is drained from raylib's queue, and
 * touch phases come from comparing finger ids with those kept from the previous call. Fill should
 * therefore run once per frame: a second call would find the text gone and new touches already
 * known.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brackwen.Engine.Raylib;

/// <summary>
/// Reads raylib's devices into the engine's snapshot: keys and mouse buttons, the pointer with the
/// origin at the bottom left, its movement with +Y up, the wheel, typed characters and touches.
/// </summary>
internal sealed class DesktopInput
{
    private const int MaxTouches = 10;
    /// <summary>
    /// Only the first previousCount entries of both arrays are valid; the rest may be stale.
    /// </summary>
    private readonly int[] previousIds = new int[MaxTouches];
    private readonly Vector2[] previousPositions = new Vector2[MaxTouches];
    private int previousCount;

    public void Fill(InputState.InputFrame frame, int screenHeight)
    {
        var keys = KeyMap.Keys;
        // The index is itself the KeyCode value; 0 is skipped, as are entries without a raylib
        // key.
        for (int i = 1; i < keys.Length; i++)
            if (keys[i] != KeyboardKey.Null) frame.SetKey((KeyCode)i, RL.IsKeyDown(keys[i]));
        foreach (var (key, button) in KeyMap.MouseButtons) frame.SetKey(key, RL.IsMouseButtonDown(button));

        var p = RL.GetMousePosition();
        var d = RL.GetMouseDelta();
        // With a height of 720, y 100 becomes 620; the delta is a difference, so only its sign
        // changes.
        frame.SetMouse(new Vector2(p.X, screenHeight - p.Y), new Vector2(d.X, -d.Y));
        frame.SetScroll(RL.GetMouseWheelMoveV());
        ReadText(frame);
        ReadTouches(frame, screenHeight);
    }

    private static void ReadText(InputState.InputFrame frame)
    {
        for (int cp = RL.GetCharPressed(); cp > 0; cp = RL.GetCharPressed())
        {
            // Control characters, lone surrogates and values beyond Unicode are dropped, and the
            // loop goes on to the next character.
            if (cp < 0x20 || (cp >= 0xD800 && cp <= 0xDFFF) || cp > 0x10FFFF) continue;
            if (cp < 0x10000)
            {
                frame.AddText((char)cp);
            }
            else
            {
                // Splits into a UTF-16 surrogate pair: 0x1F600 gives v = 0xF600, hence 0xD83D and
                // 0xDE00.
                int v = cp - 0x10000;
                frame.AddText((char)(0xD800 + (v >> 10)));
                frame.AddText((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    /// <summary>Touches with their phase, from which fingers were down the frame before.</summary>
    private void ReadTouches(InputState.InputFrame frame, int screenHeight)
    {
        int count = Math.Min(RL.GetTouchPointCount(), MaxTouches);
        Span<int> ids = stackalloc int[MaxTouches];
        Span<Vector2> positions = stackalloc Vector2[MaxTouches];
        for (int i = 0; i < count; i++)
        {
            ids[i] = RL.GetTouchPointId(i);
            var t = RL.GetTouchPosition(i);
            positions[i] = new Vector2(t.X, screenHeight - t.Y);
            // Matched by id, not index: if fingers 4 and 7 become just 7, it moves to index 0 but
            // still finds its old position at 1.
            int before = IndexOf(previousIds.AsSpan(0, previousCount), ids[i]);
            var delta = before >= 0 ? positions[i] - previousPositions[before] : Vector2.Zero;
            var phase = before < 0 ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            frame.AddTouch(new Touch(ids[i], phase, positions[i], delta));
        }
        // Lifted fingers end at their last known position. This must run before the arrays are
        // overwritten below.
        for (int j = 0; j < previousCount; j++)
            if (IndexOf(ids[..count], previousIds[j]) < 0)
                frame.AddTouch(new Touch(previousIds[j], TouchPhase.Ended, previousPositions[j]));
        ids[..count].CopyTo(previousIds);
        positions[..count].CopyTo(previousPositions);
        previousCount = count;
    }

    private static int IndexOf(ReadOnlySpan<int> ids, int id)
    {
        for (int i = 0; i < ids.Length; i++) if (ids[i] == id) return i;
        return -1;
    }
}
