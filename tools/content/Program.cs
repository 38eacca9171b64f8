using System.Globalization;
using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using Battle.Com.Json;
using Battle.Logic.Base.AI.config;
using Battle.Logic.Effect.System;
using Battle.Logic.Thing.Behaviour.AI;
using Battle.Logic.Utils;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quarn.LevelEditor.Runtime;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Serialization;
using Quarn.SkillEditor.Runtime.Skills;
using XlsxConvert.Auto.Indexers;
using XlsxConvert.Auto.SkillConf;

namespace Quarn.Tools.Content;

/// <summary>
/// The content build step: <c>Quarn.Tools.Content &lt;source folder&gt; &lt;output folder&gt;</c>. Reads the readable
/// sources (sheet rows, skill and buff definitions, levels, tile grids, trees, formula, effect and acceleration
/// settings, skill timing data, all JSON) and writes the files the battle reads, laid out as its content root. Every
/// file is read back with the reader the battle uses before it is written, so a source the battle could not read
/// fails the build with its path. Last it writes the content's version (<see cref="ContentBuild.VersionFile"/>),
/// which battle records carry, so that a replay knows the content it was made with. The files are written into a
/// staging folder beside the output folder and moved into the output folder only when the whole build succeeded:
/// a build that fails leaves the output folder as it was.
/// </summary>
public static class Program
{
    /// <summary>The folder of the sheet files inside the content root.</summary>
    public const string ConfigFolder = "Config";

    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Quarn.Tools.Content <source folder> <output folder>");
            return 2;
        }

        try
        {
            int files = new ContentBuild(args[0], args[1]).Run();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "content: {0} files written to {1}", files, args[1]));
            return 0;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("content: " + e.Message);
            return 1;
        }
    }
}

/// <summary>A source that cannot be turned into a game file; the message names the file.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>One run of the content build from a source folder into an output folder.</summary>
public sealed class ContentBuild(string sourceDir, string outputDir)
{
    /// <summary>The file of the content root that holds the content's version.</summary>
    public const string VersionFile = global::Battle.Com.Context.Records.RecordContentVersion.VersionFile;

    private static readonly SkillProtoRuntimeModel LevelFiles = new();

    // The SHA-256 of every file written, by its path in the content root.
    private readonly SortedDictionary<string, byte[]> _digests = new(StringComparer.Ordinal);
    private int _written;

    // What the battles read by type, for the preload lists: every battle's (settings, skills, buffs, trees, timing
    // data) and each level's own (the level and its tile grid, by the level's relative path).
    private readonly List<(string Format, Type Type, string Path)> _shared = [];
    private readonly Dictionary<string, List<(string Format, Type Type, string Path)>> _levels = new(StringComparer.Ordinal);

    // The folder the files are written to: the staging folder while the build runs.
    private string _root = "";

    /// <summary>Builds the content and puts it in the output folder; the number of files written.</summary>
    /// <exception cref="ContentException">A source cannot be turned into a game file, or the output cannot be written; the output folder is left as it was.</exception>
    public int Run()
    {
        if (!Directory.Exists(sourceDir))
        {
            throw new ContentException("source folder not found: " + sourceDir);
        }

        string output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputDir));
        if (File.Exists(output))
        {
            throw new ContentException(output + ": cannot be written: it is a file");
        }

        using var staging = new StagingFolder(output);
        _root = staging.Path;
        try
        {
            Dictionary<string, IMessage[]> sheets = WriteSheets();
            WriteSkills(sheets);
            WriteBuffs();
            WriteLevels();
            WriteTrees();
            WriteSettings();
            WriteTimingData();
            WriteVersion();
            // The start records carry the version, and are made from the content as written (they add nothing to it).
            WriteStartRecords(sheets);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw staging.Unwritable(e);
        }

        staging.Install();
        return _written;
    }

    /// <summary>
    /// The version: the first 16 hexadecimal digits of a SHA-256 over every file's path and digest, in path order,
    /// so that any change of the written content gives another version and the same content the same one. Texts
    /// are digested with their line ends as "\n", so a checkout's line ends do not change it.
    /// </summary>
    private void WriteVersion()
    {
        using var total = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach ((string path, byte[] digest) in _digests)
        {
            total.AppendData(System.Text.Encoding.UTF8.GetBytes(path + "\n"));
            total.AppendData(digest);
        }

        string version = Convert.ToHexStringLower(total.GetHashAndReset())[..16];
        string file = Output(VersionFile);
        File.WriteAllText(file, version + "\n");
        _written++;
    }

    /// <summary>
    /// Every sheet the battle loads: the rows of sheets/&lt;name&gt;.json (an array of rows, columns by name) or none,
    /// written with the sheet writer as data and index files.
    /// </summary>
    private Dictionary<string, IMessage[]> WriteSheets()
    {
        var rowsBySheet = new Dictionary<string, IMessage[]>(StringComparer.Ordinal);
        var parser = new JsonParser(JsonParser.Settings.Default);
        foreach (ConfigSheet sheet in ConfigSheets.All)
        {
            string source = Source("sheets", sheet.Name + ".json");
            var rows = new List<IMessage>();
            if (File.Exists(source))
            {
                MessageDescriptor descriptor = ((IMessage)Activator.CreateInstance(sheet.RecordType)!).Descriptor;
                foreach (JToken row in ReadArray(source))
                {
                    try
                    {
                        rows.Add(parser.Parse(row.ToString(Formatting.None), descriptor));
                    }
                    catch (InvalidProtocolBufferException e)
                    {
                        throw new ContentException(source + ": " + e.Message, e);
                    }
                }
            }

            rowsBySheet[sheet.Name] = rows.ToArray();
            ConfigSheetFiles files = BuildSheet(sheet, rows);
            WriteBytes(Program.ConfigFolder + "/" + files.DataFileName, files.Data);
            WriteBytes(Program.ConfigFolder + "/" + files.IndexFileName, files.Index);
        }

        return rowsBySheet;
    }

    private static ConfigSheetFiles BuildSheet(ConfigSheet sheet, List<IMessage> rows)
    {
        // The writer is generic over the sheet's two message classes; the sheet table knows them only as types.
        var typed = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(sheet.RecordType))!;
        foreach (IMessage row in rows)
        {
            typed.Add(row);
        }

        var build = typeof(ConfigSheetWriter).GetMethod(nameof(ConfigSheetWriter.Build))!.MakeGenericMethod(sheet.ContainerType, sheet.RecordType);
        return (ConfigSheetFiles)build.Invoke(null, [sheet, typed, Array.Empty<string>()])!;
    }

    /// <summary>
    /// Each row of the skill-level sheet names a definition under skills/ by its path; the definition is written as
    /// the level file of that skill at that row's level (the path of the skill's level-1 row decides the file name).
    /// </summary>
    private void WriteSkills(Dictionary<string, IMessage[]> sheets)
    {
        SkillConf_SkillLevel_Record[] rows = sheets[ConfigSheets.SkillConfSkillLevel.Name].Cast<SkillConf_SkillLevel_Record>().ToArray();
        string sheet = Source("sheets", ConfigSheets.SkillConfSkillLevel.Name + ".json");
        foreach (SkillConf_SkillLevel_Record row in rows)
        {
            // The path names a file below skills/ and the level file below the content root: a rooted path or a
            // ".." part would read and write outside them.
            if (!nLoom.Core.Utils.ContentPaths.IsConfined(row.SkillConfPath))
            {
                throw new ContentException(string.Format(CultureInfo.InvariantCulture, "{0}: skill {1} level {2} names a path outside skills/: {3}",
                    sheet, row.SkillId, row.SkillLevel, row.SkillConfPath));
            }
        }

        foreach (SkillConf_SkillLevel_Record row in rows)
        {
            SkillConf_SkillLevel_Record levelOne = rows.FirstOrDefault(r => r.SkillId == row.SkillId && r.SkillLevel == 1)
                ?? throw new ContentException(string.Format(CultureInfo.InvariantCulture, "{0}: skill {1} has no level-1 row", sheet, row.SkillId));
            string source = Source("skills", row.SkillConfPath);
            AbstractSkillData skill = ReadDefinition<AbstractSkillData>(source);
            string path = ConfigUtils.GetSkillLevelPath(levelOne.SkillConfPath, row.SkillLevel);
            WriteLevelFile(path, skill);
            _shared.Add((Proto, typeof(AbstractSkillData), path));
        }
    }

    /// <summary>Every buff definition under buffs/ becomes the level file of the buff path with the same relative name.</summary>
    private void WriteBuffs()
    {
        foreach ((string source, string relative) in Files("buffs"))
        {
            BuffData buff = ReadDefinition<BuffData>(source);
            string path = ConfigUtils.GetBuffLevelPath(BuffDef.BuffDataDir + relative);
            WriteLevelFile(path, buff);
            _shared.Add((Proto, typeof(BuffData), path));
        }
    }

    /// <summary>
    /// Levels are written as they stand once the level reader accepts them; each level's tile grid comes from
    /// grids/&lt;scene name&gt;.json and is written beside the scene the level names.
    /// </summary>
    private void WriteLevels()
    {
        foreach ((string source, string relative) in Files("levels"))
        {
            string text = File.ReadAllText(source);
            global::Battle.Com.Context.Fields.LevelData level;
            try
            {
                level = LevelDataJson.Load<global::Battle.Com.Context.Fields.LevelData>(text, source);
            }
            catch (Exception e) when (e is not ContentException)
            {
                throw new ContentException(source + ": the level reader refuses the file (" + e.Message + ")", e);
            }

            WriteText(SheetPaths.LevelsFolder + relative, text);
            string scene = level.ScenePath ?? throw new ContentException(source + ": the level names no scene");
            string grid = Source("grids", Path.GetFileNameWithoutExtension(scene) + ".json");
            string gridPath = scene.Replace(".runa", ".json.bytes", StringComparison.Ordinal);
            // The grid is written beside the scene, inside the content root; the battle refuses a scene path outside it.
            if (!nLoom.Core.Utils.ContentPaths.IsConfined(gridPath))
            {
                throw new ContentException(source + ": the level names a scene outside the content: " + scene);
            }

            WriteText(gridPath, TileGrid(grid));
            _levels[relative] =
            [
                (Json, typeof(global::Battle.Com.Context.Fields.LevelData), SheetPaths.LevelsFolder + relative),
                (Json, typeof(LevelTileInfo), gridPath),
            ];
        }
    }

    /// <summary>
    /// The grid file from its short form: the start corner, the tile width and one text per row of tiles, where each
    /// character is a tile: '.' land, 'T' tower, '#' blocked, 'O' hole, 'B' monsters' entry (land), 'G' goal (land),
    /// ' ' air. Rows run along z from the start corner, characters along x.
    /// </summary>
    private static string TileGrid(string source)
    {
        JObject grid = ReadObject(source);
        float width, startX, startZ;
        string?[] rows;
        try
        {
            width = grid.Value<float?>("TileWidth") ?? throw new ContentException(source + ": TileWidth missing");
            startX = grid.Value<float?>("StartX") ?? 0f;
            startZ = grid.Value<float?>("StartZ") ?? 0f;
            rows = grid["Rows"]?.ToObject<string?[]>() ?? throw new ContentException(source + ": Rows missing");
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException or JsonException)
        {
            throw new ContentException(source + ": " + e.Message, e);
        }

        // The battle stops on a grid of no tiles or of tiles that are not above 0 wide.
        if (!(width > 0f) || !float.IsFinite(width))
        {
            throw new ContentException(string.Format(CultureInfo.InvariantCulture, "{0}: TileWidth must be above 0, got {1}", source, width));
        }

        if (rows.Length == 0 || rows.Any(string.IsNullOrEmpty))
        {
            throw new ContentException(source + ": Rows must hold at least one row, and every row at least one tile");
        }

        int cols = rows[0]!.Length;
        var tiles = new JArray();
        for (int row = 0; row < rows.Length; row++)
        {
            string tileRow = rows[row]!;
            if (tileRow.Length != cols)
            {
                throw new ContentException(string.Format(CultureInfo.InvariantCulture, "{0}: row {1} has {2} tiles, row 0 has {3}", source, row,
                    tileRow.Length, cols));
            }

            for (int col = 0; col < cols; col++)
            {
                tiles.Add(new JObject
                {
                    ["BlockCode"] = 0,
                    ["Index"] = row * cols + col,
                    ["Center"] = new JObject { ["x"] = startX + (col + 0.5f) * width, ["y"] = 0f, ["z"] = startZ + (row + 0.5f) * width },
                    ["Flag"] = TileFlag(source, tileRow[col]),
                });
            }
        }

        string text = new JObject
        {
            ["StartPos"] = new JObject { ["x"] = startX, ["y"] = 0f, ["z"] = startZ },
            ["TileWidth"] = width,
            ["ColCount"] = cols,
            ["RowCount"] = rows.Length,
            ["Tiles"] = tiles,
        }.ToString(Formatting.None);
        Check<LevelTileInfo>(source, text, t => JsonConvert.DeserializeObject<LevelTileInfo>(t, BattleJson.PlainSettings()));
        return text;
    }

    private static int TileFlag(string source, char tile) => tile switch
    {
        ' ' => (int)FieldDef.TileType.Air,
        '.' => (int)FieldDef.TileType.Land,
        'T' => (int)FieldDef.TileType.Tower,
        '#' => (int)FieldDef.TileType.Blocked,
        'O' => (int)FieldDef.TileType.Hole,
        'B' => (int)(FieldDef.TileType.Land | FieldDef.TileType.Born),
        'G' => (int)(FieldDef.TileType.Land | FieldDef.TileType.Goal),
        _ => throw new ContentException(source + ": unknown tile '" + tile + "'"),
    };

    /// <summary>Behaviour trees, checked by the tree reader, under the tree folder by their file names.</summary>
    private void WriteTrees()
    {
        foreach ((string source, string relative) in Files("trees"))
        {
            string text = File.ReadAllText(source);
            Check<BehaviorTreeCfg>(source, text, BehaviorTreeCfg.FromJson);
            WriteText(AIService.BehaviorTreesDir + relative, text);
            _shared.Add((Json, typeof(BehaviorTreeCfg), AIService.BehaviorTreesDir + relative));
        }
    }

    /// <summary>The formula table, the effect settings (property-operation catalogues) and the force world's settings.</summary>
    private void WriteSettings()
    {
        WriteSetting<FormulaDataList>("FormulaConf.json", LoadFormulaDataSystem.FormulaConfPath);
        WriteSetting<EffectConfigData>("EffectConf.json", LoadPropOpCatalogSystem.EffectConfPath);
        WriteSetting<AccelerationData>("AccelerationConf.json", FieldDef.AccelerationDataFilePath);
        _shared.Add((Json, typeof(FormulaDataList), LoadFormulaDataSystem.FormulaConfPath));
        _shared.Add((Json, typeof(EffectConfigData), LoadPropOpCatalogSystem.EffectConfPath));
        _shared.Add((Json, typeof(AccelerationData), FieldDef.AccelerationDataFilePath));
    }

    private void WriteSetting<T>(string name, string path) where T : class
    {
        string source = Source("settings", name);
        if (!File.Exists(source))
        {
            throw new ContentException("missing " + source);
        }

        string text = File.ReadAllText(source);
        Check<T>(source, text, t => DefinitionJson.Read<T>(t));
        WriteText(path, text);
    }

    /// <summary>
    /// The timing data of each skill sequence: sequences/&lt;path&gt;.json becomes the file beside the sequence asset
    /// Assets/Bundles/&lt;path&gt;.prefab that skills name.
    /// </summary>
    private void WriteTimingData()
    {
        foreach ((string source, string relative) in Files("sequences"))
        {
            string text = File.ReadAllText(source);
            Check<DorviSkillEventData>(source, text, t => JsonConvert.DeserializeObject<DorviSkillEventData>(t, BattleJson.PlainSettings()));
            string prefab = "Assets/Bundles/" + Path.ChangeExtension(relative, ".prefab");
            WriteText(SkillDef.ConvertDataSequencePath(prefab), text);
            _shared.Add((Json, typeof(DorviSkillEventData), SkillDef.ConvertDataSequencePath(prefab)));
        }
    }

    /// <summary>
    /// The folder of the sample battles' start records inside the content root: one per battle file, named after
    /// it ("one-lane.record"), the Base64 text of a battle record without commands, which the lobby starts.
    /// </summary>
    public const string BattlesFolder = "Assets/Bundles/Data/Battles/";

    private const string Json = "Json";
    private const string Proto = "Proto";

    /// <summary>
    /// Every battle file under battles/ (the card files they name are not battles) becomes the start record of its
    /// battle: deck, camp hit points and start parameters as the battle file gives them; and beside it the battle's
    /// preload list ("one-lane.preload"), what the battle reads by type (its level and tile grid, the settings,
    /// skills, buffs, trees and timing data), which a host reads ahead on workers: a JSON object whose "Json" and
    /// "Proto" arrays hold [full type name, path] pairs.
    /// </summary>
    private void WriteStartRecords(Dictionary<string, IMessage[]> sheets)
    {
        var levels = sheets[ConfigSheets.BattleConfBattle.Name].Cast<XlsxConvert.Auto.BattleConf.BattleConf_Battle_Record>()
            .ToDictionary(r => r.BattleId, r => r.LevelConfPath);
        (string Source, string Relative)[] files = Files("battles").ToArray();
        var cardFiles = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string source, _) in files)
        {
            string? cards = Read(source, JToken.Parse) is JObject battle ? battle.Value<string>("Cards") : null;
            if (cards != null) cardFiles.Add(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, cards)));
        }

        foreach ((string source, string relative) in files)
        {
            if (cardFiles.Contains(Path.GetFullPath(source)))
            {
                continue;
            }

            global::Quarn.Tools.Battle.BattleFile battle;
            string record;
            try
            {
                // The runner's reader over the content as written: its checks, the level's camp where the battle
                // file gives none, and the content's version.
                battle = global::Quarn.Tools.Battle.BattleFile.Load(source);
                record = StartRecord(battle.Context(global::Quarn.Tools.Battle.ContentDataReader.Open(_root)));
            }
            catch (global::Quarn.Tools.Battle.BattleInputException e)
            {
                throw new ContentException(e.Message, e);
            }

            WriteText(BattlesFolder + Path.ChangeExtension(relative, ".record"), record);
            if (!levels.TryGetValue(battle.BattleId, out string? level) || !_levels.TryGetValue(level, out var own))
            {
                throw new ContentException(string.Format(CultureInfo.InvariantCulture, "{0}: battle {1} names no level of the content", source, battle.BattleId));
            }

            WriteText(BattlesFolder + Path.ChangeExtension(relative, ".preload"), PreloadList([.. own, .. _shared]));
        }
    }

    /// <summary>
    /// The battle of <paramref name="context"/> as a record without commands: its start parameters (id, type, frame
    /// length, seed, deck, conditions, settings, content version) in the form a battle's end hands out, so a host
    /// starts it as it replays a record.
    /// </summary>
    private static string StartRecord(global::Battle.Logic.Base.BattleContext context)
    {
        try
        {
            return global::Battle.Com.Context.Records.BattleRecordText.ToBase64(new global::Battle.Logic.Base.BattleRecordContext
            {
                BattleId = context.BattleId,
                BattleType = context.BattleType,
                FrameDeltaInMilliseconds = context.FrameDeltaInMilliseconds,
                Seed = context.Seed,
                CardGroup = context.CardGroup,
                AdditionalConditionGroup = context.AdditionalConditions,
                AdditionalSettings = context.AdditionalSettings,
                AssetsVersion = context.AssetsVersion,
            }.ExportPbData());
        }
        finally
        {
            (context.ObjectPoolManager as nLoom.Core.ObjectPools.ObjectPoolManager)?.Destroy();
        }
    }

    private static string PreloadList(IEnumerable<(string Format, Type Type, string Path)> entries)
    {
        var list = new JObject { [Json] = new JArray(), [Proto] = new JArray() };
        foreach ((string format, Type type, string path) in entries)
        {
            ((JArray)list[format]!).Add(new JArray(type.FullName!, path));
        }

        return list.ToString(Formatting.None);
    }

    private static T ReadDefinition<T>(string source) where T : class
    {
        if (!File.Exists(source))
        {
            throw new ContentException("missing " + source);
        }

        return Check<T>(source, File.ReadAllText(source), t => DefinitionJson.Read<T>(t));
    }

    private static T Check<T>(string source, string text, Func<string, T?> read) where T : class
    {
        try
        {
            return read(text) ?? throw new ContentException(source + ": empty file");
        }
        catch (JsonException e)
        {
            throw new ContentException(source + ": " + e.Message, e);
        }
    }

    private void WriteLevelFile<T>(string path, T value) where T : class => WriteBytes(path, LevelFiles.Serialize(value));

    private void WriteText(string path, string text) =>
        WriteBytes(path, System.Text.Encoding.UTF8.GetBytes(text), System.Text.Encoding.UTF8.GetBytes(text.ReplaceLineEndings("\n")));

    private void WriteBytes(string path, byte[] bytes, byte[]? digested = null)
    {
        string file = Output(path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        _digests[path] = System.Security.Cryptography.SHA256.HashData(digested ?? bytes);
        _written++;
    }

    private string Source(string folder, string relative) => Path.Combine(sourceDir, folder, relative);

    private string Output(string relative) => Path.Combine(_root, relative);

    /// <summary>The JSON files of a source folder with their paths relative to it ('/'-separated), in ordinal order.</summary>
    private IEnumerable<(string Source, string Relative)> Files(string folder)
    {
        string root = Path.Combine(sourceDir, folder);
        if (!Directory.Exists(root))
        {
            return [];
        }

        return Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(file => (file, Path.GetRelativePath(root, file).Replace('\\', '/')))
            .OrderBy(f => f.Item2, StringComparer.Ordinal)
            .ToArray();
    }

    private static JArray ReadArray(string source) => Read(source, JArray.Parse);

    private static JObject ReadObject(string source) => Read(source, JObject.Parse);

    private static T Read<T>(string source, Func<string, T> parse)
    {
        try
        {
            return parse(File.ReadAllText(source));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new ContentException(source + ": " + e.Message, e);
        }
    }
}

/// <summary>
/// A build's files on their way to the output folder: written into a fresh folder beside it (on the same file
/// system unless the output folder is mounted or linked from another, so the files are moved, not copied), then moved into the output folder, over the files of the same name
/// and beside the others, the version file last. A move that fails puts back what was moved and the files it
/// replaced. The staging folder and the replaced files' folder are removed at the end either way, unless putting
/// back failed too: then the replaced files' folder is kept, and named, as it holds files of the earlier output.
/// </summary>
internal sealed class StagingFolder : IDisposable
{
    private readonly string _output;
    private readonly string _previous;
    // Set while the replaced files' folder may hold a file that is not back in the output folder.
    private bool _keepPrevious;

    public StagingFolder(string output)
    {
        _output = output;
        string parent = System.IO.Path.GetDirectoryName(output) ?? output;
        string name = System.IO.Path.GetFileName(output);
        string id = Guid.NewGuid().ToString("N");
        Path = System.IO.Path.Combine(parent, "." + name + ".staging-" + id);
        _previous = System.IO.Path.Combine(parent, "." + name + ".previous-" + id);
        try
        {
            Directory.CreateDirectory(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unwritable(e);
        }
    }

    /// <summary>The staging folder (full path).</summary>
    public string Path { get; }

    /// <summary>
    /// The failure to write the build, naming the output folder: the staging folder is the build's own hidden
    /// place, so the system's message names the output path where it names the staging one.
    /// </summary>
    public ContentException Unwritable(Exception e) =>
        new(_output + ": cannot be written: " + e.Message.Replace(Path, _output, StringComparison.Ordinal), e);

    /// <summary>Moves a file (<see cref="File.Move(string, string)"/>); tests stand in one that fails part way.</summary>
    internal Action<string, string> MoveFile { get; init; } = File.Move;

    /// <summary>Moves every staged file into the output folder, or none.</summary>
    /// <exception cref="ContentException">A file cannot be moved; the output folder is as it was.</exception>
    public void Install()
    {
        string[] files = Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories)
            .Select(file => System.IO.Path.GetRelativePath(Path, file))
            .OrderBy(relative => relative == ContentBuild.VersionFile ? 1 : 0)
            .ThenBy(relative => relative, StringComparer.Ordinal)
            .ToArray();
        var created = new List<string>();
        var moved = new List<(string Relative, bool Replaced)>();
        try
        {
            foreach (string relative in files)
            {
                string target = System.IO.Path.Combine(_output, relative);
                CreateFolders(System.IO.Path.GetDirectoryName(target)!, created);
                bool replaced = File.Exists(target);
                // A folder in the way stays as it is: the move onto it fails before it writes anything.
                bool owned = !Directory.Exists(target);
                if (replaced)
                {
                    string kept = System.IO.Path.Combine(_previous, relative);
                    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(kept)!);
                    _keepPrevious = true;
                    MoveFile(target, kept);
                }

                // From here what lies at the target is this build's: a move to another file system copies, and
                // one that fails part way (the disk is full) leaves part of the file there.
                if (owned) moved.Add((relative, replaced));
                MoveFile(System.IO.Path.Combine(Path, relative), target);
            }

            // Every file is in place: the replaced ones are of no further use.
            _keepPrevious = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                Restore(moved, created);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(_output + ": cannot be written: " + e.Message + (_keepPrevious
                    ? "; the files it replaced could not all be put back (" + again.Message + "), they are kept in " + _previous
                    : "; a folder the build made could not be removed (" + again.Message + ")"), e);
            }

            throw new ContentException(_output + ": cannot be written: " + e.Message, e);
        }
    }

    // The build's files go first, so that on a full disk the files put back have the room they had.
    private void Restore(List<(string Relative, bool Replaced)> moved, List<string> created)
    {
        for (int i = moved.Count - 1; i >= 0; i--)
        {
            File.Delete(System.IO.Path.Combine(_output, moved[i].Relative));
        }

        for (int i = moved.Count - 1; i >= 0; i--)
        {
            if (moved[i].Replaced)
            {
                MoveFile(System.IO.Path.Combine(_previous, moved[i].Relative), System.IO.Path.Combine(_output, moved[i].Relative));
            }
        }

        _keepPrevious = false;
        for (int i = created.Count - 1; i >= 0; i--)
        {
            Directory.Delete(created[i]);
        }
    }

    /// <summary>Creates <paramref name="folder"/> and the folders above it that are missing, listing each it made, outermost first.</summary>
    private static void CreateFolders(string folder, List<string> created)
    {
        var missing = new Stack<string>();
        for (string? f = folder; f != null && !Directory.Exists(f); f = System.IO.Path.GetDirectoryName(f))
        {
            missing.Push(f);
        }

        while (missing.Count > 0)
        {
            string f = missing.Pop();
            Directory.CreateDirectory(f);
            created.Add(f);
        }
    }

    public void Dispose()
    {
        foreach (string folder in _keepPrevious ? new[] { Path } : new[] { Path, _previous })
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder left behind holds only copies; it must not hide the build's own outcome.
            }
        }
    }
}
