namespace Brackwen.Game;

/// <summary>What the character scene shows of one survivor or killer.</summary>
public sealed record CharacterInfo(string Name, string Story, int Price);
