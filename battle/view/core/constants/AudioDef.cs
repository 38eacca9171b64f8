namespace Battle.View.Constants;

/// <summary>The sound configuration ids the view requests by itself.</summary>
public static class AudioDef
{
    public const int Deploy = 501;

    public const int MissionStart = 502;

    public const int GeneralDead = 503;

    public const int MonsterEscape = 504;
}

/// <summary>The kinds of voice lines the view requests.</summary>
public static class VoiceTypeDef
{
    public const int Deploy = 4;

    public const int CastUltimateSkill = 6;
}

/// <summary>The channel a sound plays on.</summary>
public enum SoundType
{
    System = 0,
    Voice = 1,
}
