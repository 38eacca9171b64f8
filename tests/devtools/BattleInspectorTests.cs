/*
 * Checks the battle inspector's text formats, its sections and unit rows, and the tab switch
 * between inspector and replays. The nested records supply sample values under the member names
 * the inspector reads; the field test elsewhere in these tests uses Fixed as well. Format checks
 * call BattleTexts directly and need no engine, while the other tests build a small object tree
 * under a running host. Those trees are put together inactive and activated once the references
 * are assigned.
 */
using System.Collections;
using Game.Base.Console.Battle;
using nLoom.UI;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class BattleInspectorTests
{
    /// <summary>Stands for a fixed-point value: the inspector shows it through AsFloat.</summary>
    public readonly record struct Fixed(float Value)
    {
        public float AsFloat() => Value;
    }

    /// <summary>
    /// The defaults are the values written out in the expected texts, so changing one here means
    /// changing those strings too. Ids such as 42, 7 and 9 differ so that a mix-up of members
    /// shows.
    /// </summary>
    public sealed class Unit
    {
        public ulong EntityId { get; set; } = 42;
        public string EntityType { get; set; } = "Hero";
        public string EntityName { get; set; } = "archer";
        public string EntityState { get; set; } = "Idle";
        public string TileType { get; set; } = "Ground";
        public bool IsDead { get; set; }
        public bool IsBlocked { get; set; } = true;
        public ulong BlockedBy { get; set; } = 7;
        public ulong FocusTarget { get; set; } = 9;
        public List<int> OverlapTiles { get; set; } = [1, 2];
        public List<int> OverlapTilesInSquare { get; set; } = [3];
        public List<int> Paths { get; set; } = [4, 5, 6];
        public int CurPathIndex { get; set; } = 1;
        public Physics PhysicsParams { get; set; } = new();
    }

    public sealed class Physics
    {
        public string Position { get; set; } = "(1, 2, 3)";
        public string Rotation { get; set; } = "r";
        public string Velocity { get; set; } = "v";
        public string Acceleration { get; set; } = "a";
        public string KfForce { get; set; } = "k";
        public string Force { get; set; } = "f";
        public Fixed Mass { get; set; } = new(2.5f);
    }

    public sealed class Timeline
    {
        public string CompletedNodeGUIDs { get; set; } = "a|b|c";
        /// <summary>
        /// Left null on purpose: the text must then be the label with nothing after it.
        /// </summary>
        public string? RunningNodesGUIDs { get; set; }
    }

    /// <summary>
    /// The eight members stand in the order of the eight state texts. Plain integers and
    /// fixed-point values are mixed, so both ways of showing a number are covered.
    /// </summary>
    public sealed class State
    {
        public int LeftDeployableCount { get; set; } = 3;
        public int MaxDeployableCount { get; set; } = 5;
        public Fixed DeploymentCostAvailable { get; set; } = new(1.5f);
        public int MaxDeploymentCostAvailable { get; set; } = 10;
        public Fixed DeploymentCostRecoverSpeed { get; set; } = new(0.25f);
        public Fixed AngerRecoverRate { get; set; } = new(1f);
        public int CurrentCampHp { get; set; } = 80;
        public int MaxCampHp { get; set; } = 100;
    }

    /// <summary>
    /// The second unit has id 43, so the two rows can be told apart.
    /// </summary>
    public sealed class Respond
    {
        public State StateInfo { get; set; } = new();
        public Timeline TimelineInfo { get; set; } = new();
        public List<Unit> EntityInfos { get; set; } = [new(), new() { EntityId = 43 }];
    }

    [Fact]
    public void The_unit_texts_use_the_exact_formats()
    {
        var unit = new Unit();
        Assert.Equal(
            "是否死亡: False        行为状态: Idle        所站地块类型: Ground\n是否被阻挡: True        被阻挡的目标: 7        锁定目标: 9\n相交的格子编号(圆形): 1,2    相交的格子编号(方形): 3\n当前移动路径下标: 1        移动路径: 4,5,6",
            BattleTexts.Status(unit));
        // The eight spaces after the mass belong to the format and are compared too.
        Assert.Equal("坐标: (1, 2, 3)        旋转: r\n速度: v        加速度: a\n摩擦力: k        合力: f\n质量: 2.5        ", BattleTexts.Physics(unit.PhysicsParams));
        Assert.Equal("已完成节点GUIDs：a__b__c", BattleTexts.CompletedNodes(new Timeline()));
        Assert.Equal("运行中节点GUIDs：", BattleTexts.RunningNodes(new Timeline()));
        Assert.Equal("路径1，编号：x))", BattleTexts.PathLine(1, "x"));
        // Entries follow the list's key order, each with two spaces after it, and the label comes
        // before each number.
        Assert.Equal("力道1:大小0.5  力道2:大小1  ", BattleTexts.LevelData("力道", new SortedList { { 1, new Fixed(0.5f) }, { 2, new Fixed(1f) } }));
        // Names the answer lacks show empty, and zero where a number is read.
        string properties = BattleTexts.Properties(new object());
        // The properties text is long, so just its start and end are compared.
        Assert.StartsWith("当前HP: 0            最大HP: 0            攻击力: 0\n物防: 0", properties);
        Assert.EndsWith("缴械抗性: 0", properties);
        // Shows the two fallbacks side by side: words, flags and lists become empty, while ids and
        // the path index become 0.
        Assert.Equal(
            "是否死亡:         行为状态:         所站地块类型: \n是否被阻挡:         被阻挡的目标: 0        锁定目标: 0\n相交的格子编号(圆形):     相交的格子编号(方形): \n当前移动路径下标: 0        移动路径: ",
            BattleTexts.Status(new object()));
        Assert.Equal("坐标:         旋转: \n速度:         加速度: \n摩擦力:         合力: \n质量: 0        ", BattleTexts.Physics(new object()));
    }

    [Fact]
    public void Showing_a_respond_fills_the_sections_and_replaces_the_unit_rows()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Consoles.Canvas();
        RectTransform root = Consoles.Rect("battle", canvas.Transform);
        root.GameObject.SetActive(false);
        UIText[] stateTexts = Enumerable.Range(0, 8).Select(i => Consoles.Rect("s" + i, root).GameObject.AddComponent<UIText>()).ToArray();
        // The parent of the state texts is the battle root itself, so the state component sits
        // there and not on an object of its own.
        BattleStateInfo state = stateTexts[0].Transform.Parent!.GameObject.AddComponent<BattleStateInfo>();
        state.Assign(stateTexts);
        RectTransform timelineRoot = Consoles.Rect("timeline", root);
        BattleTimelineInfo timeline = timelineRoot.GameObject.AddComponent<BattleTimelineInfo>();
        UIText completed = Consoles.Rect("done", timelineRoot).GameObject.AddComponent<UIText>();
        timeline.Assign(completed, Consoles.Rect("running", timelineRoot).GameObject.AddComponent<UIText>());
        RectTransform rowRoot = Consoles.Rect("row", root);
        // Puts every text straight under the row, the status text included, so it is found at
        // "status" and not below "detail".
        Text Add(string n) => Consoles.Rect(n, rowRoot).GameObject.AddComponent<Text>();
        Toggle toggle = Consoles.Rect("switch", rowRoot).GameObject.AddComponent<Toggle>();
        RectTransform detail = Consoles.Rect("detail", rowRoot);
        BattleEntityInfo prototype = rowRoot.GameObject.AddComponent<BattleEntityInfo>();
        // The skill and buff lists are left out, so a row must also work without them.
        prototype.Assign(toggle, Add("id"), Add("type"), Add("name"), detail.GameObject, Add("status"), Add("props"), Add("physics"));
        BattleInfo info = Consoles.Rect("info", root).GameObject.AddComponent<BattleInfo>();
        info.Assign(null, prototype, state, timeline);
        root.GameObject.SetActive(true);
        // Switched off on the prototype before any data arrives, so the rows copied from it start
        // closed.
        toggle.IsOn = false;

        info.SetData(new Respond());
        // The same content again: the rows must be replaced, not added to, so 2 units stay 2 rows
        // instead of 4.
        info.SetData(new Respond());
        host.Step();
        Assert.Equal("已完成节点GUIDs：a__b__c", completed.Value);
        Assert.Equal(["3", "5", "1.5", "10", "0.25", "1", "80", "100"], stateTexts.Select(t => t.Value));
        Assert.Equal(2, info.EntityInfos.Count);
        // Searches active objects after the step, so neither the inactive prototype nor a row left
        // over from the first pass may add to the 2.
        Assert.Equal(2, root.GetComponentsInChildren<BattleEntityInfo>(false).Length);
        Text id = info.EntityInfos[1].Transform.Find("id")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("43", id.Value);
        Transform rowDetail = info.EntityInfos[0].Transform.Find("detail")!;
        Assert.False(rowDetail.GameObject.ActiveSelf);
        // Changing the switch is all it takes to open the detail; no further call or step is
        // needed.
        info.EntityInfos[0].Transform.Find("switch")!.GameObject.GetComponent<Toggle>()!.IsOn = true;
        Assert.True(rowDetail.GameObject.ActiveSelf);
        Assert.StartsWith("是否死亡: False", info.EntityInfos[0].Transform.Find("status")!.GameObject.GetComponent<Text>()!.Value);

        // A state record without the names read shows zeros; a unit without an id shows 0 for it.
        info.SetData(new { StateInfo = new object(), EntityInfos = new List<object> { new() } });
        // The zeros replace the values shown before, so a missing name does not leave an old
        // number standing. The record has no timeline either, which must not stop the rest.
        Assert.All(stateTexts, t => Assert.Equal("0", t.Value));
        Assert.Equal("0", info.EntityInfos[0].Transform.Find("id")!.GameObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_battle_tab_shows_the_inspector_or_the_replays()
    {
        using EngineTestHost host = EngineTestHost.Start();
        RectTransform root = Consoles.Rect("battle", Consoles.Canvas().Transform);
        root.GameObject.SetActive(false);
        UIButtonGroup tabs = Consoles.Rect("tabs", root).GameObject.AddComponent<UIButtonGroup>();
        for (int i = 0; i < 2; i++)
        {
            RectTransform tab = Consoles.Rect("tab" + i, null);
            tab.GameObject.AddComponent<UIButton>();
            // The index given here is the one SelectIndex takes: 0 for the inspector and 1 for the
            // replays.
            tabs.AddButtonToGroup(tab, i);
        }
        GameObject info = Consoles.Rect("info", root).GameObject, replays = Consoles.Rect("replays", root).GameObject;
        BattlePanel panel = root.GameObject.AddComponent<BattlePanel>();
        panel.Assign(tabs, info, replays);
        root.GameObject.SetActive(true);
        // No tab has been chosen by the test yet; activating the panel must itself settle on the
        // first.
        Assert.Equal((true, false), (info.ActiveSelf, replays.ActiveSelf));
        tabs.SelectIndex(1);
        Assert.Equal((false, true), (info.ActiveSelf, replays.ActiveSelf));
        // With two tabs, 5 is out of range and must leave the choice at 1. Refresh then applies
        // the current choice again, so a changed index would show here.
        tabs.SelectIndex(5);
        panel.Refresh();
        Assert.Equal((false, true), (info.ActiveSelf, replays.ActiveSelf));
    }
}
