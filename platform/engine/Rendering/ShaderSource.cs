using System.Globalization;
using System.Text.RegularExpressions;

namespace RunaEngine;

/// <summary>The kinds of uniform values a shader file declares that the engine feeds.</summary>
internal enum UniformType
{
    Float,
    Int,
    Vec2,
    Vec3,
    Vec4,
    Sampler2D,
    Mat4,
}

/// <summary>One uniform of a shader file, with the value its declaration initialises it to (zero when none).</summary>
internal readonly record struct ShaderUniform(string Name, UniformType Type, Vector4 Default);

/// <summary>
/// A shader file: GLSL 330 holding both stages, the vertex stage inside "#ifdef VERTEX" and the fragment stage
/// inside "#ifdef FRAGMENT" (the engine defines one or the other after the "#version" line). Its uniforms whose
/// names start with "_" are the shader's properties: a material's or a property block's value of that name
/// feeds it, else its initialiser ("uniform float _AlphaScale = 1.0;"), which is also the value a new material
/// starts with. Besides them the drawing feeds the usual "mvp", "matModel" and "matNormal" matrices and the
/// light of the scene ("_LightDirection", "_LightColor", "_AmbientColor"); vertex attributes are
/// "vertexPosition", "vertexTexCoord", "vertexNormal" and "vertexColor". "#pragma queue Transparent" (or
/// Geometry, AlphaTest, Overlay, or a number) sets the drawing order; from 2500 on the shader draws as
/// transparent: after the opaque ones, back to front, blended, without writing depth.
/// "#pragma passes N" gives the shader N passes (for full-screen draws): each is compiled with "PASS" defined
/// as its number. "#pragma global _A _B" names uniforms fed from the global shader state rather than being
/// material properties (a material or block value of that name still wins). A "uniform int" whose name does
/// not start with "_" is a keyword switch: 1 while the material or the global state has that keyword on.
/// "#pragma names A B" makes the file serve the shaders named A and B as well (unless files of their own exist).
/// </summary>
internal sealed partial class ShaderSource
{
    public const int GeometryQueue = 2000;
    public const int AlphaTestQueue = 2450;
    public const int TransparentQueue = 3000;
    public const int OverlayQueue = 4000;

    /// <summary>Render queues from this one on draw as transparent.</summary>
    public const int FirstTransparentQueue = 2500;

    /// <summary>The uniforms the drawing feeds from the scene rather than from materials.</summary>
    public static readonly string[] SceneUniforms = ["_LightDirection", "_LightColor", "_AmbientColor"];

    private ShaderSource(string name, string path, string text, ShaderUniform[] uniforms, int queue, int passes, string[] globals, string[] otherNames)
    {
        OtherNames = otherNames;
        Name = name;
        Path = path;
        Text = text;
        Uniforms = uniforms;
        RenderQueue = queue;
        PassCount = passes;
        Globals = globals;
    }

    /// <summary>How many passes the shader has (1 unless "#pragma passes" says more).</summary>
    public int PassCount { get; }

    /// <summary>Further shader names the file serves ("#pragma names").</summary>
    public string[] OtherNames { get; }

    /// <summary>The uniforms fed from the global shader state.</summary>
    public string[] Globals { get; }

    public string Name { get; }

    /// <summary>The file it was read from ("" for built-in code).</summary>
    public string Path { get; }

    public string Text { get; }

    public ShaderUniform[] Uniforms { get; }

    public int RenderQueue { get; }

    public string VertexCode => Stage("VERTEX", 0);

    public string FragmentCode => Stage("FRAGMENT", 0);

    public string VertexCodeOf(int pass) => Stage("VERTEX", pass);

    public string FragmentCodeOf(int pass) => Stage("FRAGMENT", pass);

    /// <summary>
    /// The vertex stage of a pass drawing many copies of a mesh in one call: each copy's model matrix comes as
    /// the per-instance attribute "instanceTransform", "mvp" holds the view and projection alone, and the
    /// stage's own "mvp", "matModel" and "matNormal" read the copy's matrices. The file is written once for
    /// both ways of drawing; "INSTANCED" is defined in this one. The attribute sits at a fixed location past
    /// the mesh inputs' own (<see cref="InstanceTransformLocation"/>): the library attaches it to the mesh's vertex
    /// array, and left to the linker it can land on a slot the mesh's normals or colours use.
    /// </summary>
    public string InstancedVertexCodeOf(int pass)
    {
        string code = ObjectMatrixDeclaration().Replace(Text, "");
        code = ObjectMatrix().Replace(code, m => m.Value switch
        {
            "mvp" => "(mvp * instanceTransform)",
            "matModel" => "instanceTransform",
            _ => "mat4(transpose(inverse(mat3(instanceTransform))))",
        });
        return Stage(code, "VERTEX", pass, InstancedPrelude);
    }

    /// <summary>The first of the four attribute locations the copies' matrices use (the mesh inputs take 0 to 7).</summary>
    public const int InstanceTransformLocation = 8;

    private static readonly string InstancedPrelude =
        "#define INSTANCED 1\nlayout(location = " + InstanceTransformLocation.ToString(CultureInfo.InvariantCulture) + ") in mat4 instanceTransform;\nuniform mat4 mvp;\n";

    private string Stage(string stage, int pass) => Stage(Text, stage, pass, "");

    /// <summary>The text with the stage's name and the pass defined right after its "#version" line (which it gets when it has none).</summary>
    private static string Stage(string text, string stage, int pass, string prelude)
    {
        string define = "#define " + stage + "\n#define PASS " + pass.ToString(CultureInfo.InvariantCulture) + "\n" + prelude;
        Match version = VersionLine().Match(text);
        if (!version.Success) return "#version 330\n" + define + text;
        int end = version.Index + version.Length;
        return text[..end] + "\n" + define + text[end..];
    }

    /// <summary>The properties a material of this shader holds: the "_" uniforms but the scene's, with their initial values.</summary>
    public IEnumerable<(string Name, ShaderPropertyType Type, Vector4 Default)> Properties()
    {
        foreach (ShaderUniform u in Uniforms)
        {
            if (!u.Name.StartsWith('_') || Array.IndexOf(SceneUniforms, u.Name) >= 0 || u.Name.EndsWith("_ST", StringComparison.Ordinal) || Array.IndexOf(Globals, u.Name) >= 0 || u.Type == UniformType.Mat4) continue;
            ShaderPropertyType type = u.Type switch
            {
                UniformType.Sampler2D => ShaderPropertyType.Texture,
                UniformType.Float or UniformType.Int => ShaderPropertyType.Float,
                _ => u.Name.Contains("Color", StringComparison.Ordinal) ? ShaderPropertyType.Color : ShaderPropertyType.Vector,
            };
            yield return (u.Name, type, u.Default);
        }
    }

    /// <summary>Reads a shader's text; what it declares wrongly is an <see cref="InvalidDataException"/> naming the line.</summary>
    public static ShaderSource Parse(string name, string text, string path = "")
    {
        string code = Comments().Replace(text, m => new string('\n', m.Value.Count(ch => ch == '\n')));
        var uniforms = new List<ShaderUniform>();
        foreach (Match m in UniformDeclaration().Matches(code))
        {
            string type = m.Groups["type"].Value, uniform = m.Groups["name"].Value;
            UniformType? kind = type switch
            {
                "float" => UniformType.Float,
                "int" => UniformType.Int,
                "vec2" => UniformType.Vec2,
                "vec3" => UniformType.Vec3,
                "vec4" => UniformType.Vec4,
                "sampler2D" => UniformType.Sampler2D,
                "mat4" => UniformType.Mat4,
                _ => null,
            };
            if (kind is not UniformType k || uniforms.Any(u => u.Name == uniform)) continue;
            Vector4 value = default;
            if (m.Groups["value"].Success && k != UniformType.Mat4) value = Initial(k, m.Groups["value"].Value.Trim(), Where(path, name, code, m.Index));
            uniforms.Add(new ShaderUniform(uniform, k, value));
        }
        int queue = GeometryQueue;
        Match pragma = QueuePragma().Match(code);
        if (pragma.Success)
        {
            string q = pragma.Groups["queue"].Value;
            queue = q switch
            {
                "Geometry" => GeometryQueue,
                "AlphaTest" => AlphaTestQueue,
                "Transparent" => TransparentQueue,
                "Overlay" => OverlayQueue,
                _ => int.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n
                    : throw new InvalidDataException($"{Where(path, name, code, pragma.Index)}: '{q}' is not a render queue (Geometry, AlphaTest, Transparent, Overlay or a number)"),
            };
        }
        int passes = 1;
        Match passPragma = PassesPragma().Match(code);
        if (passPragma.Success && (!int.TryParse(passPragma.Groups["n"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out passes) || passes < 1 || passes > 16))
            throw new InvalidDataException($"{Where(path, name, code, passPragma.Index)}: '{passPragma.Groups["n"].Value}' is not a pass count (1 to 16)");
        var globals = new List<string>();
        foreach (Match g in GlobalPragma().Matches(code))
            globals.AddRange(g.Groups["names"].Value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        var names = new List<string>();
        foreach (Match n in NamesPragma().Matches(code))
            names.AddRange(n.Groups["names"].Value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return new ShaderSource(name, path, text, uniforms.ToArray(), queue, passes, globals.ToArray(), names.ToArray());
    }

    private static string Where(string path, string name, string code, int index) =>
        $"{(path.Length > 0 ? path : name)}:{code.AsSpan(0, index).Count('\n') + 1}";

    private static Vector4 Initial(UniformType type, string value, string where)
    {
        var numbers = new List<float>();
        Match call = Constructor().Match(value);
        string[] parts = call.Success ? call.Groups["args"].Value.Split(',') : [value];
        foreach (string part in parts)
        {
            if (!float.TryParse(part.Trim().TrimEnd('f', 'F'), NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                throw new InvalidDataException($"{where}: the initial value '{value}' is not made of numbers");
            numbers.Add(f);
        }
        int size = type switch { UniformType.Vec2 => 2, UniformType.Vec3 => 3, UniformType.Vec4 => 4, _ => 1 };
        if (numbers.Count != 1 && numbers.Count != size) throw new InvalidDataException($"{where}: the initial value '{value}' needs 1 or {size} numbers");
        float Get(int i) => i < size ? numbers[numbers.Count == 1 ? 0 : i] : 0;
        return new Vector4(Get(0), Get(1), Get(2), Get(3));
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"^[ \t]*#version[^\n]*", RegexOptions.Multiline)]
    private static partial Regex VersionLine();

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(?<type>\w+)\s+(?<name>\w+)\s*(?:=\s*(?<value>[^;]+))?;")]
    private static partial Regex UniformDeclaration();

    [GeneratedRegex(@"\buniform\s+mat4\s+(?:mvp|matModel|matNormal)\s*;")]
    private static partial Regex ObjectMatrixDeclaration();

    [GeneratedRegex(@"\b(?:mvp|matModel|matNormal)\b")]
    private static partial Regex ObjectMatrix();

    [GeneratedRegex(@"^[ \t]*#pragma[ \t]+queue[ \t]+(?<queue>\w+)", RegexOptions.Multiline)]
    private static partial Regex QueuePragma();

    [GeneratedRegex(@"^[ \t]*#pragma[ \t]+passes[ \t]+(?<n>\w+)", RegexOptions.Multiline)]
    private static partial Regex PassesPragma();

    [GeneratedRegex(@"^[ \t]*#pragma[ \t]+global[ \t]+(?<names>[^\n]*)", RegexOptions.Multiline)]
    private static partial Regex GlobalPragma();

    [GeneratedRegex(@"^[ \t]*#pragma[ \t]+names[ \t]+(?<names>[^\n]*)", RegexOptions.Multiline)]
    private static partial Regex NamesPragma();

    [GeneratedRegex(@"^\s*(?:vec[234]|float|int)\s*\((?<args>[^)]*)\)\s*$")]
    private static partial Regex Constructor();

    /// <summary>
    /// The shader files below <paramref name="folder"/> by name (the path below it without ".glsl", with "/"
    /// between folders). Names map to files only through this table, so a name from content never makes a path.
    /// A file that cannot be read or declares wrongly is left out with a warning.
    /// </summary>
    public static Dictionary<string, ShaderSource> Scan(string folder)
    {
        var found = new Dictionary<string, ShaderSource>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return found;
        foreach (string file in Directory.EnumerateFiles(folder, "*.glsl", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = System.IO.Path.GetRelativePath(folder, file).Replace('\\', '/');
            string name = relative[..^".glsl".Length];
            try
            {
                found[name] = Parse(name, File.ReadAllText(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                EngineLog.Warning($"the shader file '{file}' is left out: {e.Message}");
            }
        }
        // A file's further names come after every file, so a file of that name of its own wins.
        foreach (ShaderSource source in found.Values.ToArray())
        {
            foreach (string other in source.OtherNames) found.TryAdd(other, source);
        }
        return found;
    }
}
