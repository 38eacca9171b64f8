using System.Text;
using Game.UI.Base;
using nLoom.UI;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.UI;

namespace Game.Tests;

/// <summary>Bundles, packages and bundle manifests for the shell's tests, built in code on a running engine.</summary>
public static class ShellContent
{
    public const string WindowsBundle = "ui/windows.ab";

    /// <summary>A dialog template with the shell's element paths: the message text and one or two captioned buttons.</summary>
    public static GameObject DialogTemplate(string name, bool withCancel)
    {
        var window = new PrefabBuilder(name, typeof(RectTransform));
        GameObject safeArea = window.Child("SafeArea", typeof(RectTransform));
        GameObject content = PrefabBuilder.Child(safeArea, "Content", typeof(RectTransform));
        PrefabBuilder.Child(content, "Text", typeof(RectTransform), typeof(UIText));
        GameObject confirm = PrefabBuilder.Child(content, "ConfirmButton", typeof(RectTransform), typeof(Button));
        PrefabBuilder.Child(confirm, "Text", typeof(RectTransform), typeof(UIText));
        if (withCancel)
        {
            GameObject cancel = PrefabBuilder.Child(content, "CancelButton", typeof(RectTransform), typeof(Button));
            PrefabBuilder.Child(cancel, "Text", typeof(RectTransform), typeof(UIText));
        }
        return window.Root;
    }

    /// <summary>The bundle holding both dialog templates and a bare start-up window.</summary>
    public static byte[] Windows() => new BundleBuilder(WindowsBundle)
        .Add(MessageWindow.TemplatePath, DialogTemplate("GAME_MessageWindow", withCancel: false))
        .Add(ConfirmWindow.TemplatePath, DialogTemplate("GAME_ConfirmWindow", withCancel: true))
        .Add(StartupWindow.TemplatePath, new PrefabBuilder("GAME_StartupWindow", typeof(RectTransform)).Root)
        .ToArray();

    /// <summary>A bundle with one text asset.</summary>
    public static byte[] Text(string bundle, string assetPath, string text) =>
        new BundleBuilder(bundle).Add(assetPath, new TextAsset(text) { Name = Path.GetFileNameWithoutExtension(assetPath) }).ToArray();

    /// <summary>The shell's plain form of a bundle manifest: asset path to bundle, bundle to its assets.</summary>
    public static string Manifest(params (string Asset, string Bundle)[] assets)
    {
        var text = new StringBuilder("{\"assets\":{");
        text.AppendJoin(",", assets.Select(a => $"\"{a.Asset}\":{{\"bundle\":\"{a.Bundle}\"}}"));
        text.Append("},\"bundles\":{");
        text.AppendJoin(",", assets.GroupBy(a => a.Bundle).Select(g => $"\"{g.Key}\":{{\"assets\":[{string.Join(",", g.Select(a => "\"" + a.Asset + "\""))}],\"dependencies\":[]}}"));
        text.Append("}}");
        return text.ToString();
    }

    public static readonly (string, string)[] WindowAssets =
    [
        (MessageWindow.TemplatePath, WindowsBundle),
        (ConfirmWindow.TemplatePath, WindowsBundle),
        (StartupWindow.TemplatePath, WindowsBundle),
    ];
}
