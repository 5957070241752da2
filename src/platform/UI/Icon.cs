namespace Tessel.Platform;

/// <summary>A symbol drawn as vector shapes in an image's rectangle, in the image's colour.</summary>
public enum Icon
{
    None,
    Pause,
    Play,
    Replay,
    Home,
    Next,
    Hint,
    Sound,
    SoundOff,
    Music,
    MusicOff,
    Lock,
    Close,
    Check,
    Star,
    Plus,
    Minus,
    Undo,
    Redo,
}
