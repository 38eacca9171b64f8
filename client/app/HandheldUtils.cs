using RunaEngine;

namespace Game.Utils;

/// <summary>Device helpers the scripts reach.</summary>
public static class HandheldUtils
{
    /// <summary>Vibrates the device once; the desktop has no motor, which the warning says on every call.</summary>
    public static void Vibrate()
    {
        Handheld.Vibrate();
        EngineLog.Warning("PC端不支持设备震动");
    }
}
