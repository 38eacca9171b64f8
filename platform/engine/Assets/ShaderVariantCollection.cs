namespace RunaEngine;

/// <summary>One way a shader is drawn: the shader, by name, and the keywords that are on.</summary>
[Persistable]
public struct ShaderVariant : IEquatable<ShaderVariant>
{
    public string ShaderName;
    public string[] Keywords;

    public ShaderVariant(string shaderName, params string[] keywords)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        ShaderName = shaderName;
        Keywords = keywords ?? [];
    }

    public readonly bool Equals(ShaderVariant o) =>
        ShaderName == o.ShaderName && (Keywords ?? []).Order(StringComparer.Ordinal).SequenceEqual((o.Keywords ?? []).Order(StringComparer.Ordinal));

    public override readonly bool Equals(object? obj) => obj is ShaderVariant o && Equals(o);

    public override readonly int GetHashCode() => StringComparer.Ordinal.GetHashCode(ShaderName ?? "");

    public override readonly string ToString() => ShaderName + (Keywords is { Length: > 0 } k ? " [" + string.Join(" ", k) + "]" : "");
}

/// <summary>
/// A list of shader variants that content wants ready before they are first drawn. <see cref="WarmUp"/> has the
/// window's device compile the programs of every listed variant now (every pass, and the instanced form), so the
/// first frame that draws them does not stall on compiling. Keywords are switches the programs read, so the
/// variants of one shader share its programs. Headless nothing is compiled. A variant naming a shader that does
/// not exist is reported and skipped.
/// </summary>
public sealed class ShaderVariantCollection : DataAsset
{
    [Persist] private List<ShaderVariant> m_Variants = new();
    private bool _warmedUp;

    public int VariantCount => m_Variants.Count;

    /// <summary>How many shaders the variants name.</summary>
    public int ShaderCount => m_Variants.Select(v => v.ShaderName).Distinct(StringComparer.Ordinal).Count();

    /// <summary>Whether every variant was compiled since the list last changed.</summary>
    public bool IsWarmedUp => _warmedUp;

    /// <summary>Adds the variant; false when the list holds it already.</summary>
    public bool Add(ShaderVariant variant)
    {
        if (m_Variants.Contains(variant)) return false;
        m_Variants.Add(variant);
        _warmedUp = false;
        return true;
    }

    public bool Remove(ShaderVariant variant) => m_Variants.Remove(variant);

    public bool Contains(ShaderVariant variant) => m_Variants.Contains(variant);

    public void Clear()
    {
        m_Variants.Clear();
        _warmedUp = false;
    }

    /// <summary>Compiles every listed variant's programs now.</summary>
    public void WarmUp()
    {
        MainThread.Check();
        IRenderDevice device = RenderFrames.Device(EngineRuntime.Current);
        foreach (string name in m_Variants.Select(v => v.ShaderName).Distinct(StringComparer.Ordinal))
        {
            Shader? shader = Shader.Find(name ?? "");
            if (shader == null)
            {
                EngineLog.Warning($"the shader variant collection {Name} names the shader '{name}', which does not exist: it is not warmed up");
                continue;
            }
            device.Prepare(shader);
        }
        _warmedUp = true;
    }
}
