namespace Brackwen.Engine.Raylib;

/// <summary>Draws one laid-out run of text; the overlay hands every text command of a draw list to one of these.</summary>
public interface ITextDrawer : IDisposable
{
    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="topLeft"/> (screen pixels, origin top left).</summary>
    void Draw(string text, Vector2 topLeft, Engine.Font? font, int fontSize, Color color);
}
