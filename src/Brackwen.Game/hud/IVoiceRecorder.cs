namespace Brackwen.Game;

/// <summary>The local player's voice-chat recorder, on the child "Talk" of the player's object.</summary>
public interface IVoiceRecorder
{
    bool TransmitEnabled { get; set; }
}
