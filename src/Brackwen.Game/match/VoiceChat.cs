namespace Brackwen.Game;

/// <summary>
/// The room's voice chat as the match uses it: the local microphone's recorder, which the HUD finds
/// on the local player's body (<see cref="RoomUI.voice"/>), and the other players' voices as audio
/// sources on objects tagged <see cref="SpeakerTag"/>. Until a voice service provides a recorder
/// there is none, and the microphone toggle shows voice chat as not available; the voice mute
/// still silences whatever speakers there are.
/// </summary>
public static class VoiceChat
{
    /// <summary>The tag of the objects whose audio sources play the other players' voices.</summary>
    public const string SpeakerTag = "Talk";

    /// <summary>The local microphone's recorder; null while no voice service runs or the local player has no body.</summary>
    public static IVoiceRecorder? Recorder => RoomUI.voice;

    public static bool Available => Recorder != null;
}
