/*
 * Ties a scene object's visibility to a stored preference. Creating a marker replaces the previous
 * one, takes over the given object and sets its visibility; nothing here watches the preference,
 * so UpdateVisibility has to be called again after a change.
 */
using nLoom.Core.Base;
using RunaEngine;

namespace Hotfix;

/// <summary>Shows its marker object while the pre-release server is selected; at most one lives per process.</summary>
public sealed class PreReleaseMarker : BaseObject<Hotfix, GameObject?>
{
    private static PreReleaseMarker? _instance;
    private GameObject? _marker;

    protected override void OnCreate(Hotfix hotfixApp, GameObject? marker)
    {
        // Must precede the assignment of _instance, or the new marker would destroy itself.
        DestroyPreviousInstance();
        _marker = marker;
        _instance = this;
        UpdateVisibility(hotfixApp);
    }

    protected override void OnDestroy()
    {
        if (_marker != null) EngineObject.Destroy(_marker);
        _marker = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public static bool IsPreRelease(Hotfix hotfixApp)
    {
        string? key = hotfixApp.Settings.platformServerPreReleasePrefKey;
        // A missing preference reads as 0 and gives false; 1 gives true.
        return !string.IsNullOrEmpty(key) && Prefs.GetInt(key, 0) > 0;
    }

    public void UpdateVisibility(Hotfix hotfixApp)
    {
        if (_marker == null) return;
        bool preRelease = IsPreRelease(hotfixApp);
        if (preRelease) EngineObject.KeepAcrossSceneLoads(_marker);
        _marker.SetActive(preRelease);
    }

    public static void DestroyPreviousInstance()
    {
        _instance?.Destroy();
        _instance = null;
    }
}
