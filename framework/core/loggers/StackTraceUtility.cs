/*
 * Turns live call stacks, exceptions and stack texts printed by the platform into text for the
 * log. Live frames arrive either as platform frames that carry their own file and line, or as
 * methods with IL offsets whose positions SourcePositions looks up; both routes end in
 * AppendFrame. Text that is already printed goes through PostprocessStacktrace, which filters the
 * lines first and then rewrites the kept ones in NormaliseLine. Both routes cut the shared project
 * folder from paths, so it should be set before stacks are rendered: text already handed out does
 * not change.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace nLoom.Core.Loggers;

/// <summary>Renders call stacks and exceptions as text, one frame per line.</summary>
public static class StackTraceUtility
{
    private static string projectFolder = string.Empty;

    // Engine classes that print debug output themselves: their frames carry no source position.
    private static readonly HashSet<string> EngineDebugOutputClasses = new(StringComparer.Ordinal)
    {
        "RunaEngine.Debug",
        "RunaEngine.Logger",
        "RunaEngine.DebugLogHandler",
        "RunaEngine.Assertions.Assert",
    };

    private static readonly string[] SystemNamespacePrefixes = { "System.", "RunaEngine.", "RunaEditor." };

    private const string EditorGameViewRenderCall = "RunaEditor.GameView:Render";

    public static void SetProjectFolder(string folder)
    {
        // Null is stored as empty, which turns the cutting off. The folder is stored before the
        // clearing, so a stack cached after it cannot be rendered with the old folder.
        projectFolder = folder ?? string.Empty;
        // The logger's kept stacks render their texts once; those rendered from now on cut the new folder.
        StackTexts.Clear();
    }

    /// <summary>The call stack of the caller, its own frame excluded, with source positions.</summary>
    public static string ExtractStackTrace()
    {
        return ExtractFormattedStackTrace(new StackTrace(1, true));
    }

    /// <summary>
    /// Positions appear only if the trace was captured with file information; a frame without a
    /// file name ends after its parameter list.
    /// </summary>
    public static string ExtractFormattedStackTrace(StackTrace stackTrace)
    {
        ArgumentNullException.ThrowIfNull(stackTrace);
        return ExtractFormattedStackTrace(stackTrace.GetFrames(), 0);
    }

    /// <summary>Renders <paramref name="frames"/> from <paramref name="firstFrame"/> outward with the positions they carry.</summary>
    internal static string ExtractFormattedStackTrace(StackFrame[] frames, int firstFrame)
    {
        var builder = new StringBuilder(255);
        for (int i = Math.Max(firstFrame, 0); i < frames.Length; i++)
        {
            StackFrame frame = frames[i];
            AppendFrame(builder, frame.GetMethod(), frame.GetFileName(), frame.GetFileLineNumber());
        }

        return builder.ToString();
    }

    /// <summary>
    /// Renders the frames given by their methods and IL offsets, innermost first, with the source positions read
    /// from the symbols: the text the platform's walk with file information gives for the same frames.
    /// </summary>
    internal static string ExtractFormattedStackTrace(MethodBase?[] methods, int[] ilOffsets)
    {
        var builder = new StringBuilder(255);
        for (int i = 0; i < methods.Length; i++)
        {
            MethodBase? method = methods[i];
            // AppendFrame would drop such a frame as well; skipping it here also avoids a symbol
            // lookup.
            if (method?.DeclaringType == null)
            {
                continue;
            }

            // The result can be ignored: on failure the file comes back empty, and AppendFrame
            // then leaves the position out.
            SourcePositions.TryFind(method, ilOffsets[i], out string file, out int line);
            AppendFrame(builder, method, file, line);
        }

        return builder.ToString();
    }

    private static void AppendFrame(StringBuilder builder, MethodBase? method, string? file, int line)
    {
        Type? type = method?.DeclaringType;
        if (method == null || type == null)
        {
            return;
        }

        if (!string.IsNullOrEmpty(type.Namespace))
        {
            builder.Append(type.Namespace).Append('.');
        }

        builder.Append(type.Name).Append(':').Append(method.Name).Append('(');
        ParameterInfo[] parameters = method.GetParameters();
        for (int p = 0; p < parameters.Length; p++)
        {
            if (p > 0)
            {
                builder.Append(", ");
            }

            builder.Append(parameters[p].ParameterType.Name);
        }

        builder.Append(')');
        if (!string.IsNullOrEmpty(file) && !EngineDebugOutputClasses.Contains(type.FullName ?? string.Empty))
        {
            // The match is case-sensitive and cuts exactly the folder's characters: a folder given
            // without its trailing separator leaves that separator at the start of the path.
            if (projectFolder.Length > 0 && file.StartsWith(projectFolder, StringComparison.Ordinal))
            {
                file = file.Substring(projectFolder.Length);
            }

            builder.Append(" (at ").Append(file).Append(':')
                .Append(line.ToString(CultureInfo.InvariantCulture)).Append(')');
        }

        builder.Append('\n');
    }

    /// <summary>The innermost exception's message line, a line feed, and the combined stack text.</summary>
    public static string ExtractStringFromException(object exception)
    {
        ExtractStringFromExceptionInternal(exception, out string message, out string stackTrace);
        return message + "\n" + stackTrace;
    }

    /// <summary>
    /// Walks from the outermost exception inward, putting each inner stack in front of the text so
    /// far. For A wrapping B, the trace is B's stack, "Rethrow as A: ...", then A's stack, and the
    /// message is B's, because the last pass overwrites it.
    /// </summary>
    public static void ExtractStringFromExceptionInternal(object exceptionObject, out string message, out string stackTrace)
    {
        if (exceptionObject == null)
        {
            throw new ArgumentException("ExtractStringFromExceptionInternal called with null exception");
        }

        if (exceptionObject is not Exception exception)
        {
            throw new ArgumentException("ExtractStringFromExceptionInternal called with an exceptoin that was not of type System.Exception");
        }

        var builder = new StringBuilder(exception.StackTrace == null ? 512 : exception.StackTrace.Length * 2);
        message = string.Empty;
        string traceText = string.Empty;
        for (Exception? current = exception; current != null; current = current.InnerException)
        {
            string currentStack = current.StackTrace ?? string.Empty;
            traceText = traceText.Length == 0 ? currentStack : currentStack + "\n" + traceText;
            string messageLine = current.GetType().Name;
            if (!string.IsNullOrEmpty(current.Message?.Trim()))
            {
                messageLine += ": " + current.Message;
            }

            message = messageLine;
            if (current.InnerException != null)
            {
                traceText = "Rethrow as " + messageLine + "\n" + traceText;
            }
        }

        // An exception's own stack stops at the frame that caught it, so the stack of the current
        // call is added to show how the program got there. Skipping one frame leaves this method
        // out.
        builder.Append(traceText).Append('\n').Append(ExtractFormattedStackTrace(new StackTrace(1, true)));
        stackTrace = builder.ToString();
    }

    /// <summary>Normalises a stack text printed by the platform.</summary>
    public static string PostprocessStacktrace(string? oldString, bool stripEngineInternalInformation)
    {
        if (oldString == null)
        {
            return string.Empty;
        }

        string[] lines = oldString.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trimmed in a pass of its own because the prefix tests below need the text at the
            // start of the line, and one of them looks ahead to the next line.
            lines[i] = lines[i].Trim();
        }

        var kept = new List<string>(lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0 || line.StartsWith("in (unmanaged)", StringComparison.Ordinal))
            {
                continue;
            }

            if (stripEngineInternalInformation)
            {
                if (line.StartsWith(EditorGameViewRenderCall, StringComparison.Ordinal))
                {
                    break;
                }

                // Of a run of system lines only the last is kept, without its position. For
                // "System.A", "System.B (at x:1)", "Game.C", the first is dropped, the second
                // becomes "System.B" and the third stays. The final array element has no successor
                // and skips this test.
                if (i < lines.Length - 1 && IsSystemStacktraceType(line))
                {
                    if (IsSystemStacktraceType(lines[i + 1]))
                    {
                        continue;
                    }

                    int at = line.IndexOf(" (at", StringComparison.Ordinal);
                    if (at >= 0)
                    {
                        line = line.Substring(0, at);
                    }
                }
            }

            if (line.Contains("(wrapper managed-to-native)", StringComparison.Ordinal)
                || line.Contains("(wrapper delegate-invoke)", StringComparison.Ordinal)
                || line.Contains("at <0x00000> <unknown method>", StringComparison.Ordinal)
                || (stripEngineInternalInformation && line.StartsWith('[') && line.EndsWith(']')))
            {
                continue;
            }

            kept.Add(line);
        }

        var builder = new StringBuilder(oldString.Length);
        foreach (string keptLine in kept)
        {
            builder.Append(NormaliseLine(keptLine)).Append('\n');
        }

        return builder.ToString();
    }

    /// <summary>
    /// With project folder "/p/", "at Foo.Bar () [0x00012] in /p/src/Foo.cs:42" becomes "Foo.Bar ()
    /// (at src/Foo.cs:42)". Removing the bracketed offset leaves two spaces before "in", and the
    /// later searches rely on both.
    /// </summary>
    private static string NormaliseLine(string line)
    {
        if (line.StartsWith("at ", StringComparison.Ordinal))
        {
            line = line.Substring(3);
        }

        int open = line.IndexOf("[0x", StringComparison.Ordinal);
        if (open >= 0)
        {
            int close = line.IndexOf(']', open);
            if (close > open)
            {
                line = line.Remove(open, close - open + 1);
            }
        }

        // Must run before the "  in " rewrite below, which would otherwise turn the unknown file
        // into a position.
        line = line.Replace("  in <filename unknown>:0", string.Empty, StringComparison.Ordinal);
        if (projectFolder.Length > 0)
        {
            // Runs before backslashes are changed, so the folder must use the same separators as
            // the incoming text.
            line = line.Replace(projectFolder, string.Empty, StringComparison.Ordinal);
        }

        line = line.Replace('\\', '/');
        int inIndex = line.LastIndexOf("  in ", StringComparison.Ordinal);
        if (inIndex >= 0)
        {
            line = line.Remove(inIndex, 5).Insert(inIndex, " (at ") + ")";
        }

        return line;
    }

    /// <summary>
    /// Anything but a string, null included, gives false. The dot in each prefix keeps a name such
    /// as "Systematic.Foo" from matching.
    /// </summary>
    public static bool IsSystemStacktraceType(object name)
    {
        if (name is not string text)
        {
            return false;
        }

        foreach (string prefix in SystemNamespacePrefixes)
        {
            if (text.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
