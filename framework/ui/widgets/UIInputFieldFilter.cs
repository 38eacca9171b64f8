using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>How the filter treats a typed unit that one of its expressions matches.</summary>
public enum InputFieldFilterMode
{
    /// <summary>Only matching units pass.</summary>
    Allow = 0,

    /// <summary>Matching units are refused.</summary>
    Disallow = 1,
}

/// <summary>The named character classes a filter can use.</summary>
public enum InputFieldFilterPattern
{
    Emoji = 0,
    Letter = 1,
    Numerals = 2,
    Special = 3,
    Chinese = 4,
    Korean = 5,
    Japanese = 6,
}

/// <summary>
/// Allows or refuses the units typed into the input field beside it by a set of named character classes. A
/// refused unit goes in as a space, which is taken out again at once where it was typed.
/// </summary>
public class UIInputFieldFilter : ScriptBehaviour
{
    public const string Emoji = "\\p{Cs}";
    public const string Letter = "[a-zA-Z]";
    public const string Numerals = "[0-9]";

    /// <summary>ASCII punctuation and the full-width marks of Chinese text, as one class.</summary>
    public const string Special = "[`~!@#$^&*()=|{}':;,\\[\\].<>/?\uFF01\uFFE5\u2026\uFF08\uFF09\u2014\u3010\u3011\u2018\uFF1B\uFF1A\u201D\u201C\u3002\uFF0C\u3001\uFF1F]";

    public const string Chinese = "[\u4E00-\u9FA5]";
    public const string Korean = "[\uAC00-\uD7AF]";
    public const string Janpanese = "[\u0800-\u4e00]";

    [Persist] private InputFieldFilterMode m_FilterMode = InputFieldFilterMode.Disallow;
    [Persist] private List<InputFieldFilterPattern> m_FilterPatterns = [];

    private InputField? m_InputField;
    private readonly List<string> m_Patterns = [];
    private bool m_InputFiltered;

    // Where the refused unit went in, and the text before it: the change that follows must be exactly that insertion.
    private int _filteredIndex;
    private string _filteredText = "";

    public InputFieldFilterMode FilterMode
    {
        get => m_FilterMode;
        set => m_FilterMode = value;
    }

    /// <summary>The named classes added when the filter wakes (set in templates).</summary>
    public List<InputFieldFilterPattern> FilterPatterns
    {
        get => m_FilterPatterns;
        set => m_FilterPatterns = value ?? [];
    }

    /// <summary>The expressions in use, without duplicates.</summary>
    public IReadOnlyList<string> Patterns => m_Patterns;

    protected override void OnWake()
    {
        m_InputField = GetComponent<InputField>();
        if (m_InputField != null)
        {
            m_InputField.OnValidateInput += Validate;
            m_InputField.OnValueChanged.AddListener(OnValueChanged);
        }

        foreach (InputFieldFilterPattern pattern in m_FilterPatterns) AddPattern(pattern);
    }

    /// <summary>Adds the expression of <paramref name="pattern"/>, once.</summary>
    public void AddPattern(InputFieldFilterPattern pattern)
    {
        string expression = pattern switch
        {
            InputFieldFilterPattern.Emoji => Emoji,
            InputFieldFilterPattern.Letter => Letter,
            InputFieldFilterPattern.Numerals => Numerals,
            InputFieldFilterPattern.Special => Special,
            InputFieldFilterPattern.Chinese => Chinese,
            InputFieldFilterPattern.Korean => Korean,
            InputFieldFilterPattern.Japanese => Janpanese,
            _ => throw new ArgumentOutOfRangeException(nameof(pattern), pattern, "no such input filter pattern"),
        };
        if (!m_Patterns.Contains(expression)) m_Patterns.Add(expression);
    }

    private char Validate(string text, int charIndex, char addedChar)
    {
        bool matched = false;
        foreach (string pattern in m_Patterns)
        {
            if (InputPatterns.Matches(pattern, addedChar))
            {
                matched = true;
                break;
            }
        }

        bool refused = m_FilterMode == InputFieldFilterMode.Allow ? !matched : matched;
        // Set afresh for every unit: a refusal that was never inserted must not take out the next unit.
        m_InputFiltered = refused;
        _filteredIndex = charIndex;
        _filteredText = text;
        return refused ? ' ' : addedChar;
    }

    /// <summary>Takes the refused unit out again, at the place it was typed, so the rest of the text stays as the user wrote it.</summary>
    private void OnValueChanged(string value)
    {
        if (!m_InputFiltered || m_InputField == null) return;
        m_InputFiltered = false;
        int at = _filteredIndex;
        bool inserted = value.Length == _filteredText.Length + 1 && at >= 0 && at <= _filteredText.Length
            && value.AsSpan(0, at).SequenceEqual(_filteredText.AsSpan(0, at))
            && value.AsSpan(at + 1).SequenceEqual(_filteredText.AsSpan(at));
        if (!inserted) return;
        m_InputField.Text = value.Remove(at, 1);
        m_InputField.CaretPosition = at;
    }
}
