using System.Text.RegularExpressions;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace nLoom.UI;

public class InputFieldSelectedEvent : RunaEvent;

/// <summary>
/// The UI system's input field that puts a space in place of every typed unit matching <see cref="FilterPattern"/>
/// (by default the surrogate units, so an emoji becomes two spaces), and raises <see cref="onSelect"/> when it
/// gains the focus.
/// </summary>
public class UIInputField : InputField
{
    public const string DefaultFilterPattern = "\\p{Cs}";

    [Persist] private bool m_FilterEnabled = true;
    private readonly InputFieldSelectedEvent _onSelect = new();
    [Persist] private string _pattern = DefaultFilterPattern;

    public InputFieldSelectedEvent onSelect => _onSelect;

    /// <summary>Stored for the scripts; the validation does not consult it.</summary>
    public bool FilterEnable
    {
        get => m_FilterEnabled;
        set => m_FilterEnabled = value;
    }

    /// <summary>The expression of refused units.</summary>
    public string FilterPattern
    {
        get => _pattern;
        set => _pattern = value;
    }

    protected override void OnWake()
    {
        base.OnWake();
        OnValidateInput += Validate;
    }

    private char Validate(string text, int charIndex, char addedChar) =>
        InputPatterns.Matches(_pattern, addedChar) ? ' ' : addedChar;

    public override void OnSelect(EventData eventData)
    {
        base.OnSelect(eventData);
        _onSelect.Invoke();
    }
}

/// <summary>Compiled character expressions, shared by the input widgets; a malformed one matches nothing.</summary>
internal static class InputPatterns
{
    private static readonly Dictionary<string, Regex?> s_cache = new();

    /// <summary>Whether <paramref name="pattern"/> finds a match in the one-unit string of <paramref name="c"/>.</summary>
    public static bool Matches(string? pattern, char c)
    {
        if (string.IsNullOrEmpty(pattern)) return pattern != null;
        if (!s_cache.TryGetValue(pattern, out Regex? regex))
        {
            try
            {
                regex = new Regex(pattern, RegexOptions.CultureInvariant);
            }
            catch (ArgumentException)
            {
                regex = null;
            }

            s_cache[pattern] = regex;
        }

        if (regex == null) return false;
        Span<char> one = [c];
        try
        {
            return regex.IsMatch(one);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}
