using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class ShaderFileTests
{
    /// <summary>
    /// Holds traps beside the real properties: a uniform in a comment, and _MainTex_ST,
    /// _LightDirection and mvp, none of which may be listed as a property.
    /// </summary>
    private const string Tinted = """
        #version 330
        // uniform float _Commented = 5.0;
        #pragma queue Transparent
        uniform vec4 _Tint = vec4(1.0, 0.5, 0.25, 1.0);
        uniform float _AlphaScale = 1.0;
        uniform vec4 _Grey = vec4(0.5);
        uniform int _Steps = 3;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec3 _LightDirection;
        uniform mat4 mvp;
        #ifdef VERTEX
        void main() { gl_Position = mvp * vec4(0.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 c;
        void main() { c = _Tint; }
        #endif
        """;

    [Fact]
    public void A_shader_file_declares_its_properties_with_their_initial_values_and_its_queue()
    {
        ShaderSource source = ShaderSource.Parse("Tests/Tinted", Tinted);
        Assert.Equal(3000, source.RenderQueue);
        // Values are widened to four numbers: a float or int fills x and leaves 0 in the rest,
        // while vec4(0.5) repeats its one number in all four. Order follows the file.
        Assert.Equal(
        [
            ("_Tint", ShaderPropertyType.Vector, new Vector4(1, 0.5f, 0.25f, 1)),
            ("_AlphaScale", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0)),
            ("_Grey", ShaderPropertyType.Vector, new Vector4(0.5f, 0.5f, 0.5f, 0.5f)),
            ("_Steps", ShaderPropertyType.Float, new Vector4(3, 0, 0, 0)),
            ("_MainTex", ShaderPropertyType.Texture, Vector4.Zero),
        ], source.Properties().ToArray());
        // Each stage is defined right after the version line.
        Assert.StartsWith("#version 330\n#define VERTEX\n", source.VertexCode);
        Assert.StartsWith("#version 330\n#define FRAGMENT\n", source.FragmentCode);
        // Drawn instanced, the object's matrices come from the copy's attribute.
        string instanced = source.InstancedVertexCodeOf(0);
        Assert.Contains("gl_Position = (mvp * instanceTransform) * vec4(0.0);", instanced);
        // Uses of mvp are rewritten but its declaration must not be, and it must still occur
        // exactly once.
        Assert.Single(instanced.Split('\n'), l => l.Contains("uniform mat4 mvp;"));

        var bad = Assert.Throws<InvalidDataException>(() => ShaderSource.Parse("Bad", "#version 330\n\nuniform vec3 _X = vec3(1.0, 2.0);\n"));
        Assert.Contains("Bad:3", bad.Message);
        Assert.Throws<InvalidDataException>(() => ShaderSource.Parse("Bad", "#pragma queue Soon\n"));
    }

    [Fact]
    public void The_shader_folder_names_shaders_by_their_path_and_a_new_material_starts_with_the_declared_values()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("Tests"));
        File.WriteAllText(folder.File("Tests/Tinted.glsl"), Tinted);
        File.WriteAllText(folder.File("Broken.glsl"), "uniform float _X = no;");
        // One file serves a second name; a file of a name of its own wins over it.
        File.WriteAllText(folder.File("Tests/Shared.glsl"), "#version 330\n#pragma names Tests/Alias Tests/Tinted\n#pragma queue Overlay\n");
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { ShaderFolder = folder.Path });
        using var log = new LogCapture();

        Shader shader = Shader.Find("Tests/Tinted")!;
        Assert.Equal(3000, shader.RenderQueue);
        var material = new Material(shader);
        Assert.Equal(1f, material.GetFloat("_AlphaScale"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), material.GetColor("_Tint"));
        Assert.True(material.IsTransparent);
        // The broken file is not found by name and is reported in the log, while the other files
        // of the folder still load.
        Assert.Null(Shader.Find("Broken"));
        Assert.Equal((4000, "Tests/Alias"), (Shader.Find("Tests/Alias")!.RenderQueue, Shader.Find("Tests/Alias")!.Name));
        Assert.Contains(log.Lines, l => l.Contains("Broken.glsl") && l.Contains("left out"));
        // Built-in names stay when no file replaces them.
        Assert.Equal(2000, Shader.Find("Standard")!.RenderQueue);
        Assert.Equal(3000, Shader.Find("Sprites/Default")!.RenderQueue);
    }

    [Fact]
    public void Passes_global_uniforms_and_keyword_switches_are_declared_apart_from_the_material_properties()
    {
        ShaderSource source = ShaderSource.Parse("Tests/Post", """
            #version 330
            #pragma passes 3
            #pragma global _FogColor _SmoothFog
            uniform vec4 _FogColor;
            uniform float _SmoothFog = 20.0;
            uniform float _threshold = 0.5;
            uniform int KEL_FOG_LINEAR;
            uniform mat4 _ProjMatrix;
            """);
        Assert.Equal(3, source.PassCount);
        Assert.Equal(["_FogColor", "_SmoothFog"], source.Globals);
        // _SmoothFog has an initial value but is named as global, so it is no property.
        // KEL_FOG_LINEAR, an int without an initial value, and the matrix are left out too.
        Assert.Equal(["_threshold"], source.Properties().Select(p => p.Name));
        // Passes are counted from 0, so 2 is the last of three. The pass number is defined after
        // the stage.
        Assert.StartsWith("#version 330\n#define FRAGMENT\n#define PASS 2\n", source.FragmentCodeOf(2));
        Assert.Equal(1, ShaderSource.Parse("One", "#version 330\n").PassCount);
        Assert.Throws<InvalidDataException>(() => ShaderSource.Parse("Bad", "#pragma passes 0\n"));
    }
}
