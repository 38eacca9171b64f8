using System.Globalization;
using nLoom.Core.Localize;
using nLoom.Core.Loggers;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>
/// The toolkit's text: shows a plain string, or follows a text id and shows its localised string (formatted with
/// arguments when given) in the current language, again at every language change. Writing <see cref="text"/>
/// ends the following.
/// </summary>
public class UIText : Text
{
    private static readonly object?[] _emptyArgs = [];

    /// <summary>The text id the widget follows; empty: it shows a plain string.</summary>
    [Persist] protected string m_LocalizeID = "";

    private object?[] _formatArgs = _emptyArgs;
    private Action<string>? _onLocalize;
    private ILocalization? _subscribed;
    private readonly UIVertex[] _quad = new UIVertex[4];

    /// <summary>The shown string. Writing it shows the value and stops following a text id.</summary>
    public string text
    {
        get => Value;
        set => Value = value;
    }

    public override string Value
    {
        get => base.Value;
        set
        {
            base.Value = value;
            m_LocalizeID = "";
            _formatArgs = _emptyArgs;
        }
    }

    /// <summary>The id followed now ("" when none).</summary>
    public string LocalizeId => m_LocalizeID;

    /// <summary>
    /// How far the rect's point at the alignment's anchor moves when snapped to a pixel: the shift a mesh build
    /// gives the laid-out vertices (zero unless the canvas is pixel-perfect).
    /// </summary>
    protected Vector2 GetRoundingOffset(Rect r)
    {
        Vector2 anchor = GetTextAnchorPivot(Alignment);
        var reference = new Vector2(r.XMin + (r.XMax - r.XMin) * anchor.X, r.YMin + (r.YMax - r.YMin) * anchor.Y);
        return PixelAdjustPoint(reference) - reference;
    }

    /// <summary>
    /// Adds the first <paramref name="count"/> generator vertices to <paramref name="vh"/> as quads, from pixels to
    /// local units and shifted by <paramref name="offset"/>; <paramref name="copy"/> (when given) receives them too.
    /// </summary>
    protected void AddScaledQuads(VertexHelper vh, IList<UIVertex> verts, int count, Vector2 offset, List<UIVertex>? copy = null)
    {
        float unitsPerPixel = 1 / PixelsPerUnit;
        for (int q = 0; q + 4 <= count; q += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                UIVertex v = verts[q + k];
                v.Position *= unitsPerPixel;
                if (offset != Vector2.Zero) v.Position = new Vector3(v.Position.X + offset.X, v.Position.Y + offset.Y, v.Position.Z);
                _quad[k] = v;
                copy?.Add(v);
            }
            vh.AddUIVertexQuad(_quad);
        }
    }

    /// <summary>Shows a string without touching the followed id (the localisation's own way of writing).</summary>
    protected void ShowText(string value) => base.Value = value;

    protected override void OnWake()
    {
        base.OnWake();
        ILocalization? localization = UICustomSetting.Localization;
        if (localization != null)
        {
            _onLocalize = OnLocalize;
            localization.OnLocalize += _onLocalize;
            _subscribed = localization;
        }
        if (!string.IsNullOrEmpty(m_LocalizeID)) SetLocalizeId(m_LocalizeID);
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        base.OnDestroyed();
    }

    private void Unsubscribe()
    {
        if (_subscribed != null && _onLocalize != null) _subscribed.OnLocalize -= _onLocalize;
        _subscribed = null;
    }

    /// <summary>Follows <paramref name="localizeId"/> without arguments; an empty id shows "" and keeps the id followed so far.</summary>
    public void SetLocalizeId(string? localizeId)
    {
        if (string.IsNullOrEmpty(localizeId))
        {
            SetEmptyString();
            return;
        }
        m_LocalizeID = localizeId;
        _formatArgs = _emptyArgs;
        ApplyLocalization();
    }

    /// <summary>Follows <paramref name="localizeId"/> and formats its string with <paramref name="args"/>; an empty id shows "".</summary>
    public void SetLocalizeId(string? localizeId, params object?[]? args)
    {
        if (string.IsNullOrEmpty(localizeId))
        {
            SetEmptyString();
            return;
        }
        m_LocalizeID = localizeId;
        _formatArgs = args ?? _emptyArgs;
        ApplyLocalization();
    }

    /// <summary>Stores the id (even an empty one) without looking it up: the text changes at the next language change.</summary>
    public void SetRawLocalizeId(string? localizeId)
    {
        if (string.IsNullOrEmpty(localizeId)) SetEmptyString();
        m_LocalizeID = localizeId ?? "";
    }

    public void SetEmptyString() => ShowText("");

    /// <summary>Shows the followed id's string in the current language; without a localisation the shown text stays.</summary>
    public void ApplyLocalization()
    {
        ILocalization? localization = UICustomSetting.Localization;
        if (localization == null) return;
        if (string.IsNullOrEmpty(m_LocalizeID))
        {
            ShowText("");
            return;
        }
        string s = localization.GetText(m_LocalizeID);
        if (string.IsNullOrEmpty(s))
        {
            ShowText("");
            return;
        }
        if (_formatArgs.Length == 0)
        {
            ShowText(s);
            return;
        }
        string shown;
        try
        {
            shown = string.Format(CultureInfo.CurrentCulture, s, _formatArgs);
        }
        catch (FormatException e)
        {
            Logger.Error("{0}", "Invalid format string: " + s + ", args: " + string.Join(",", _formatArgs) + ", exception: " + e.Message);
            shown = "";
        }
        ShowText(shown);
    }

    /// <summary>The language changed: shows the followed id again (a plain string stays), or, once the object is gone, stops listening.</summary>
    public void OnLocalize(string obj)
    {
        if (!IsAlive(this) || !IsAlive(GameObject))
        {
            Unsubscribe();
            return;
        }
        // A widget showing a plain string (no id) keeps it: only a followed id is shown again.
        if (!string.IsNullOrEmpty(m_LocalizeID)) ApplyLocalization();
    }
}
