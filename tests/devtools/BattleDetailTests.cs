/*
 * Checks the battle inspector's unit details, field section, fetch from a battle host and layout
 * refresh. The nested Inspector builds the whole object tree in code, and its static helpers find
 * rows and texts by the object names chosen there, so names and lookup paths must change together.
 * Some tests hand plain objects to SetData, which reads them by member name; the fetch tests send
 * a request through FetchInfo and answer it with BattleHostRig. In either case the test then opens
 * rows through their switches and compares the texts shown.
 */
using System.Collections;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Command.Responds.GMs;
using Battle.Com.Context.Fields;
using Game.Base.Console.Battle;
using nLoom.Lockstep.Core;
using nLoom.UI;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Skills;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;
using static Game.Base.Tests.BattleInspectorTests;

namespace Game.Base.Tests;

/// <summary>The inspector's unit details (skills and buffs), its field section and its fetch from a battle host.</summary>
[Collection(DevToolsCollection.Name)]
public class BattleDetailTests
{
    /// <summary>An inspector built in code with every section; the unit row holds skill and buff rows.</summary>
    private sealed class Inspector
    {
        public readonly BattleInfo Info;
        public readonly UIText[] State;
        public readonly UIText StartPos, Cols, Rows, Completed;
        /// <summary>
        /// Patterns for the field section's lines. They stay inactive themselves, and the lines
        /// shown are separate objects.
        /// </summary>
        public readonly Text PathTemplate, LevelTemplate;
        public readonly RectTransform Field;

        public Inspector()
        {
            RectTransform root = Consoles.Rect("battle", Consoles.Canvas().Transform);
            // The tree stays inactive until the constructor's end, so no component becomes active
            // before its Assign call has given it its references.
            root.GameObject.SetActive(false);
            // The helpers share their names with the component types they add. Followed by
            // arguments the name means the helper, and as a type argument it means the type.
            UIText UIText(string n, Transform parent) => Consoles.Rect(n, parent).GameObject.AddComponent<UIText>();
            Text Text(string n, Transform parent) => Consoles.Rect(n, parent).GameObject.AddComponent<Text>();
            // Starts switched off, so rows copied from a prototype begin closed. Open finds it by
            // the name "switch".
            Toggle Switch(Transform parent)
            {
                Toggle toggle = Consoles.Rect("switch", parent).GameObject.AddComponent<Toggle>();
                toggle.IsOn = false;
                return toggle;
            }

            RectTransform stateRoot = Consoles.Rect("state", root);
            // The position decides the meaning: index 0 shows the deployable units left and index
            // 2 the available deployment cost, as the fetch test reads them.
            State = Enumerable.Range(0, 8).Select(i => UIText("s" + i, stateRoot)).ToArray();
            BattleStateInfo state = stateRoot.GameObject.AddComponent<BattleStateInfo>();
            state.Assign(State);

            Field = Consoles.Rect("field", root);
            (StartPos, Cols, Rows) = (UIText("start", Field), UIText("cols", Field), UIText("rows", Field));
            (PathTemplate, LevelTemplate) = (Text("path", Field), Text("level", Field));
            BattleFieldInfo field = Field.GameObject.AddComponent<BattleFieldInfo>();
            field.Assign(StartPos, Cols, Rows, PathTemplate, LevelTemplate);

            RectTransform timelineRoot = Consoles.Rect("timeline", root);
            Completed = UIText("done", timelineRoot);
            BattleTimelineInfo timeline = timelineRoot.GameObject.AddComponent<BattleTimelineInfo>();
            timeline.Assign(Completed, UIText("running", timelineRoot));

            // The unit prototype contains a skill prototype and a buff prototype. Each unit row
            // copied from it therefore brings its own pair, which counts of all rows have to allow
            // for.
            RectTransform row = Consoles.Rect("row", root);
            RectTransform detail = Consoles.Rect("detail", row);
            RectTransform skills = Consoles.Rect("skills", detail);
            RectTransform skill = Consoles.Rect("skill", skills);
            RectTransform skillDetail = Consoles.Rect("detail", skill);
            BattleEntitySkill skillRow = skill.GameObject.AddComponent<BattleEntitySkill>();
            skillRow.Assign(Switch(skill), Text("id", skill), Text("level", skill), skillDetail.GameObject, Text("content", skillDetail));
            BattleEntitySkills skillRows = skills.GameObject.AddComponent<BattleEntitySkills>();
            skillRows.Assign(skillRow);
            RectTransform buffs = Consoles.Rect("buffs", detail);
            RectTransform buff = Consoles.Rect("buff", buffs);
            RectTransform buffDetail = Consoles.Rect("detail", buff);
            BattleEntityBuff buffRow = buff.GameObject.AddComponent<BattleEntityBuff>();
            buffRow.Assign(Switch(buff), Text("id", buff), buffDetail.GameObject, Text("content", buffDetail));
            BattleEntityBuffs buffRows = buffs.GameObject.AddComponent<BattleEntityBuffs>();
            buffRows.Assign(buffRow);
            BattleEntityInfo prototype = row.GameObject.AddComponent<BattleEntityInfo>();
            prototype.Assign(Switch(row), Text("id", row), Text("type", row), Text("name", row), detail.GameObject,
                Text("status", detail), Text("props", detail), Text("physics", detail), skillRows, buffRows);

            Info = Consoles.Rect("info", root).GameObject.AddComponent<BattleInfo>();
            Info.Assign(null, prototype, state, timeline, field);
            // Activated last, when all sections and prototypes are connected.
            root.GameObject.SetActive(true);
        }

        /// <summary>
        /// The path is relative to the owner and may go through children, as in "detail/content". A
        /// wrong name makes Find return nothing, and the test stops with a null reference.
        /// </summary>
        public static string TextAt(Component owner, string path) => owner.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;

        /// <summary>
        /// Sets the switch as a click would, and the row reacts to the change of value. Pass false
        /// to close the row again.
        /// </summary>
        public static void Open(Component row, bool on = true) => row.Transform.Find("switch")!.GameObject.GetComponent<Toggle>()!.IsOn = on;

        /// <summary>
        /// Also works on a closed unit, whose detail object is inactive: the first test reads the
        /// empty list before it opens the unit.
        /// </summary>
        public static BattleEntitySkills Skills(BattleEntityInfo unit) => unit.Transform.Find("detail/skills")!.GameObject.GetComponent<BattleEntitySkills>()!;

        public static BattleEntityBuffs Buffs(BattleEntityInfo unit) => unit.Transform.Find("detail/buffs")!.GameObject.GetComponent<BattleEntityBuffs>()!;
    }

    /// <summary>
    /// The inspector finds these values by name, so renaming a property changes what a row shows.
    /// The row's detail prints RawSkillData alone, without Id and Level.
    /// </summary>
    public sealed class FakeSkill
    {
        public int Id { get; set; }
        public int Level { get; set; }
        public object? RawSkillData { get; set; }
    }

    /// <summary>
    /// Unlike a skill, a buff is printed whole in its detail, with the properties in the order
    /// declared here.
    /// </summary>
    public sealed class FakeBuff
    {
        public string Guid { get; set; } = "";
        public int Layers { get; set; }
    }

    /// <summary>
    /// Carries just an id, skills and buffs; the inspector has to cope with the other unit values
    /// being absent.
    /// </summary>
    public sealed class SkilledUnit
    {
        public ulong EntityId { get; set; } = 5;
        public List<FakeSkill> Skills { get; set; } =
        [
            new() { Id = 101, Level = 2, RawSkillData = new { Range = 3, Name = "slash" } },
            new() { Id = 102, Level = 1 },
        ];
        public List<FakeBuff> Buffs { get; set; } = [new() { Guid = "b-1", Layers = 2 }];
    }

    [Fact]
    public void An_open_unit_lists_its_skills_and_buffs_whose_details_are_indented_json()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var inspector = new Inspector();
        inspector.Info.SetData(new { EntityInfos = new List<SkilledUnit> { new() } });
        BattleEntityInfo unit = Assert.Single(inspector.Info.EntityInfos);
        // Skill rows are made when the unit is opened, not when the data arrives, so a closed unit
        // has none.
        Assert.Empty(Inspector.Skills(unit).Skills);

        Inspector.Open(unit);
        IReadOnlyList<BattleEntitySkill> skills = Inspector.Skills(unit).Skills;
        Assert.Equal([("101", "2"), ("102", "1")], skills.Select(s => (Inspector.TextAt(s, "id"), Inspector.TextAt(s, "level"))));
        Assert.False(skills[0].Transform.Find("detail")!.GameObject.ActiveSelf);
        Inspector.Open(skills[0]);
        Inspector.Open(skills[1]);
        Assert.True(skills[0].Transform.Find("detail")!.GameObject.ActiveInHierarchy);
        // Line breaks are a bare \n with an indent of two spaces, so the text is the same on each
        // platform.
        Assert.Equal("{\n  \"Range\": 3,\n  \"Name\": \"slash\"\n}", Inspector.TextAt(skills[0], "detail/content"));
        // The second skill has no raw data, which is printed as the JSON word null rather than as
        // an empty text.
        Assert.Equal("null", Inspector.TextAt(skills[1], "detail/content"));

        BattleEntityBuff buff = Assert.Single(Inspector.Buffs(unit).Buffs);
        Assert.Equal("b-1", Inspector.TextAt(buff, "id"));
        Inspector.Open(buff);
        Assert.Equal("{\n  \"Guid\": \"b-1\",\n  \"Layers\": 2\n}", Inspector.TextAt(buff, "detail/content"));

        // Closing and opening the unit rebuilds its rows from the same snapshot: no row of the first opening remains.
        Inspector.Open(unit, false);
        Inspector.Open(unit);
        // Rows dropped by closing the unit leave the tree by the end of this step; counting sooner
        // could still find them.
        host.Step();
        Assert.Equal(2, Inspector.Skills(unit).Skills.Count);
        // Inactive objects are included, so the skill prototype inside the unit is found too: 3
        // found less 1 prototype gives the 2 rows.
        Assert.Equal(2, unit.GameObject.GetComponentsInChildren<BattleEntitySkill>(true).Length - 1);
        // Here inactive objects are left out, so the buff prototype drops out by itself and the
        // one live row remains.
        Assert.Single(unit.GameObject.GetComponentsInChildren<BattleEntityBuff>(false));
    }

    /// <summary>
    /// Holds public fields where the other records have properties, so the reading by name must
    /// handle both.
    /// </summary>
    public sealed class Grid
    {
        public string FixedStartPos = "(0, 0, -4)";
        public int ColCount = 9;
        public int RowCount = 5;
    }

    /// <summary>
    /// A table set to null counts as missing and adds no line to the section.
    /// </summary>
    public sealed class Field
    {
        public Grid? TileInfo { get; set; } = new();
        /// <summary>
        /// The keys go in as 2, then 1, and the test expects the lines in that order, so they must
        /// not be sorted by key.
        /// </summary>
        public Dictionary<int, string>? PathInfo { get; set; } = new() { [2] = "3-4-5", [1] = "7" };
        public Dictionary<int, Fixed>? ForceLevelData { get; set; } = new() { [1] = new(0.5f), [2] = new(1f) };
        public Dictionary<int, Fixed>? MassLevelData { get; set; } = new() { [3] = new(2f) };
    }

    [Fact]
    public void The_field_section_writes_the_grid_one_line_per_path_and_one_per_level_table()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var inspector = new Inspector();
        // The section stays hidden until an answer brings field data.
        Assert.False(inspector.Field.GameObject.ActiveSelf);

        // Shown twice in a row, so that lines of the first pass left behind would show up in the
        // counts below.
        inspector.Info.SetData(new { FieldInfo = new Field() });
        inspector.Info.SetData(new { FieldInfo = new Field() });
        host.Step();
        Assert.True(inspector.Field.GameObject.ActiveSelf);
        Assert.Equal(("(0, 0, -4)", "9", "5"), (inspector.StartPos.Value, inspector.Cols.Value, inspector.Rows.Value));
        var field = inspector.Field.GameObject.GetComponent<BattleFieldInfo>()!;
        Assert.Equal(["路径2，编号：3-4-5))", "路径1，编号：7))"], field.PathItems.Select(o => o.GetComponent<Text>()!.Value));
        // A table makes one line, with two spaces after each entry, the last included. Two paths
        // and two tables give the 4 lines counted below. UIText is a kind of Text, so that count
        // must leave out the grid's three texts.
        Assert.Equal(["力道1:大小0.5  力道2:大小1  ", "重量3:大小2  "], field.LevelDataItems.Select(o => o.GetComponent<Text>()!.Value));
        Assert.All(field.PathItems.Concat(field.LevelDataItems), o => Assert.True(o.ActiveSelf));
        Assert.False(inspector.PathTemplate.GameObject.ActiveSelf);
        Assert.False(inspector.LevelTemplate.GameObject.ActiveSelf);
        // Only the second fetch's lines are left, besides the two templates.
        Assert.Equal(4 + 2, inspector.Field.GameObject.GetComponentsInChildren<Text>(true).Count(t => t is not UIText));

        // The force table is missing but the mass table keeps its default, so one level line
        // remains while the path lines of the earlier pass disappear.
        inspector.Info.SetData(new { FieldInfo = new Field { PathInfo = null, ForceLevelData = null } });
        host.Step();
        Assert.Empty(field.PathItems);
        Assert.Equal(["重量3:大小2  "], field.LevelDataItems.Select(o => o.GetComponent<Text>()!.Value));
    }

    [Fact]
    public void A_fetch_shows_the_battles_answer_once_it_is_complete()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var inspector = new Inspector();
        // No battle host exists yet, so this call must return without an error and without showing
        // anything.
        inspector.Info.FetchInfo();
        using var battle = new BattleHostRig();
        inspector.Info.FetchInfo();
        // Frames pass while the request is unanswered, and the view must stay empty until then.
        host.Frames(3);
        Assert.Equal("", inspector.Completed.Value);

        // The rig fills in the respond and completes the waiting request; the view is checked
        // after the next step.
        battle.Answer<GMBattleStatisticsInfoRespond>(respond =>
        {
            respond.StateInfo = new GMBattleStatisticsInfoRespond.BattleStateInfo { LeftDeployableCount = 2, DeploymentCostAvailable = FixedPoint.FromFloat(1.5f) };
            // The bars between the ids come out as double underscores, so "a|b|c" reads "a__b__c".
            respond.TimelineInfo = new GMBattleStatisticsInfoRespond.BattleTimelineInfo { CompletedNodeGUIDs = "a|b|c" };
            respond.FieldInfo = new GMBattleStatisticsInfoRespond.BattleFieldInfo
            {
                TileInfo = new LevelTileInfo { ColCount = 4, RowCount = 3 },
                PathInfo = new Dictionary<int, string> { [1] = "0-1" },
            };
            var skill = new SkillConfData { Id = 7, Level = 3, RawSkillData = new ActiveSkillData { Guid = "s-7" } };
            respond.EntityInfos.Add(new GMBattleStatisticsInfoRespond.BattleEntityInfo
            {
                EntityId = 11, EntityName = "archer", CombatValues = new CombatValues(), Skills = [skill], Buffs = [new BuffData { Guid = "b-9" }],
            });
        });
        host.Step();
        Assert.Equal("已完成节点GUIDs：a__b__c", inspector.Completed.Value);
        Assert.Equal(("2", "1.5"), (inspector.State[0].Value, inspector.State[2].Value));
        Assert.Equal(("4", "3"), (inspector.Cols.Value, inspector.Rows.Value));
        BattleEntityInfo unit = Assert.Single(inspector.Info.EntityInfos);
        Assert.Equal(("11", "archer"), (Inspector.TextAt(unit, "id"), Inspector.TextAt(unit, "name")));
        Inspector.Open(unit);
        // The new CombatValues has no values set, so the health figures read 0.
        Assert.StartsWith("当前HP: 0            最大HP: 0", Inspector.TextAt(unit, "detail/props"));
        BattleEntitySkill skillRow = Assert.Single(Inspector.Skills(unit).Skills);
        Inspector.Open(skillRow);
        // Looks for one member instead of the whole text, because the real skill data may print
        // further members.
        Assert.Contains("\"Guid\": \"s-7\"", Inspector.TextAt(skillRow, "detail/content"));
        BattleEntityBuff buffRow = Assert.Single(Inspector.Buffs(unit).Buffs);
        Inspector.Open(buffRow);
        Assert.Contains("\"Guid\": \"b-9\"", Inspector.TextAt(buffRow, "detail/content"));
    }

    [Fact]
    public void A_refused_fetch_logs_the_battles_error_and_keeps_the_view()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var inspector = new Inspector();
        using var battle = new BattleHostRig();
        using var log = new EngineLines();
        inspector.Info.FetchInfo();
        // A false result means a refusal: nothing is filled in, and the error text must reach the
        // log unchanged.
        battle.Answer<GMBattleStatisticsInfoRespond>(_ => { }, result: false, error: "The battle has ended; the request was not processed.");
        host.Step();
        Assert.Contains("The battle has ended; the request was not processed.", log.Lines);
        // The section was hidden before the fetch and stays so, which shows that the refused
        // respond was not displayed.
        Assert.False(inspector.Field.GameObject.ActiveSelf);
    }

    [Fact]
    public void Refresh_layout_rebuilds_the_layout_groups_below_the_inspector_at_once()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var inspector = new Inspector();
        RectTransform list = Consoles.Rect("list", inspector.Info.Transform, 400, 200);
        VerticalLayoutGroup group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // With both off, the group keeps each child's own height and merely stacks them, so the
        // expected shift follows from the sizes alone.
        group.ChildControlHeight = group.ChildForceExpandHeight = false;
        RectTransform first = Consoles.Rect("first", list, 400, 40), second = Consoles.Rect("second", list, 400, 60);
        host.Step();
        // Taken after a step, when the first layout is done.
        float before = second.AnchoredPosition.Y;

        first.SizeDelta = new Vector2(400, 100);
        inspector.Info.RefreshLayout();
        // The first row grows from 40 to 100, so the second moves down by 60, and Y falls as a row
        // moves down. No step lies between the change and this check, so RefreshLayout must do the
        // work within its call.
        Assert.Equal(before - 60, second.AnchoredPosition.Y, 3);
    }
}
