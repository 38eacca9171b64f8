using System.Collections;
using System.Globalization;
using Hotfix.UI.Base;
using RunaEngine;
using RunaEngine.UI;

namespace Hotfix.UI;

/// <summary>A sequence of splash pictures, each faded in and out.</summary>
public sealed class SplashWindow : SinglePanel<SplashWindow>
{
    public const string TemplatePath = "Assets/Bundles/UI/UIPrefab/Hotfix/SplashWindow.prefab";
    public const int SplashCount = 2;
    public const float SplashInterval = 0.8f;

    private readonly List<Graphic> _splashes = new();

    protected override string PrefabPath => TemplatePath;

    protected override void OnCreate()
    {
        for (int i = 1; i <= SplashCount; i++)
        {
            Graphic? splash = Find<Graphic>(string.Format(CultureInfo.InvariantCulture, "Image_{0}", i));
            if (splash != null) _splashes.Add(splash);
        }
    }

    protected override void OnOpen()
    {
    }

    protected override void OnClose()
    {
    }

    /// <summary>Fades each splash in and out (0.8 s each way), then closes.</summary>
    public IEnumerator Start()
    {
        foreach (Graphic splash in _splashes)
        {
            ValueTween.Alpha(splash, 1f, SplashInterval);
            yield return new WaitSeconds(SplashInterval);
            ValueTween.Alpha(splash, 0f, SplashInterval);
            yield return new WaitSeconds(SplashInterval);
        }
        Close();
    }
}
