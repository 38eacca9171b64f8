using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace nLoom.Core.Loggers;

/// <summary>
/// The source file and line of a point in a method, read from its assembly's portable symbol file (beside the
/// assembly or embedded in it), as the platform reads them when it walks a stack with file information. The
/// logger walks its stacks without that information, which would cost each line as much again as the walk, and
/// finds the positions here when the stack text is first rendered. Each assembly's symbols are opened once and
/// kept; an assembly without them (or made at run time) has no positions. Thread-safe.
/// </summary>
internal static class SourcePositions
{
    private static readonly Dictionary<Assembly, MetadataReader?> Readers = new();
    private static readonly object ReadersLock = new();

    /// <summary>The position of IL offset <paramref name="ilOffset"/> in <paramref name="method"/>; false when it has none.</summary>
    public static bool TryFind(MethodBase method, int ilOffset, out string file, out int line)
    {
        file = string.Empty;
        line = 0;
        if (ilOffset < 0 || method.MetadataToken == 0)
        {
            return false;
        }

        MetadataReader? reader = ReaderOf(method.Module.Assembly);
        if (reader == null)
        {
            return false;
        }

        try
        {
            var handle = (MethodDefinitionHandle)MetadataTokens.EntityHandle(method.MetadataToken);
            MethodDebugInformation info = reader.GetMethodDebugInformation(handle);
            // The last visible sequence point at or before the offset, as the platform chooses it.
            SequencePoint? found = null;
            foreach (SequencePoint point in info.GetSequencePoints())
            {
                if (point.Offset > ilOffset)
                {
                    break;
                }

                if (!point.IsHidden)
                {
                    found = point;
                }
            }

            if (found is not { } at || at.Document.IsNil)
            {
                return false;
            }

            file = reader.GetString(reader.GetDocument(at.Document).Name);
            line = at.StartLine;
            return file.Length > 0;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidCastException or ArgumentException)
        {
            // Symbols that do not match the assembly: no position rather than a wrong one.
            return false;
        }
    }

    private static MetadataReader? ReaderOf(Assembly assembly)
    {
        lock (ReadersLock)
        {
            if (!Readers.TryGetValue(assembly, out MetadataReader? reader))
            {
                reader = Open(assembly);
                Readers.Add(assembly, reader);
            }

            return reader;
        }
    }

    private static MetadataReader? Open(Assembly assembly)
    {
        string location = assembly.IsDynamic ? string.Empty : assembly.Location;
        if (location.Length == 0 || !File.Exists(location))
        {
            return null;
        }

        try
        {
            using var pe = new PEReader(File.OpenRead(location));
            // The provider is kept for the life of the process: the positions of later lines are read from it.
            return pe.TryOpenAssociatedPortablePdb(location, path => File.Exists(path) ? File.OpenRead(path) : null, out MetadataReaderProvider? provider, out _) && provider != null
                ? provider.GetMetadataReader()
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return null;
        }
    }
}
