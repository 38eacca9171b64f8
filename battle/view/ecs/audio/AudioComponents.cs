using Battle.View.Base.ECS;
using Battle.View.Constants;
using Quarn.Battle.View;

namespace Battle.View.Audio.Component;

// Sounds to play. The audio components come first; the shared Destroyed and Id follow at 5 and 6.

/// <summary>The id the host's audio player returned for the playing sound.</summary>
[ViewAudio(0)]
public sealed class AudioIdComponent : ViewComponent
{
    public int Value;
}

/// <summary>A music configuration id to play.</summary>
[ViewAudio(1)]
public sealed class MusicConfigIdComponent : ViewComponent
{
    public int Value;
}

/// <summary>The sound is paused.</summary>
[ViewAudio(2)]
public sealed class PausedComponent : ViewComponent
{
}

/// <summary>The sound configuration id to play.</summary>
[ViewAudio(3)]
public sealed class SoundConfigIdComponent : ViewComponent
{
    public int Value;
}

/// <summary>The kind of sound.</summary>
[ViewAudio(4)]
public sealed class SoundTypeComponent : ViewComponent
{
    public SoundType Value;
}
