using System.Globalization;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI.FoldingMenu;

/// <summary>One trunk of a folding menu: whether it is open, its object and its leaves.</summary>
public struct TrunkInfo
{
    public bool IsOpen;
    public GameObject Trunk;
    public LeafInfo[] Leafs;
}

public struct LeafInfo
{
    public GameObject Leaf;
}

/// <summary>
/// A two-level menu of trunks with leaves, made from two templates in the shape the scripts give ("3|0|2":
/// three trunks with 3, 0 and 2 leaves). At most one trunk is open after any click; the callbacks draw every
/// trunk (leaf none, leaf index -1, flag = open) and leaf (flag = selected) in its state.
/// </summary>
public class FoldingMenu : ScriptBehaviour
{
    public const int NoneTrunkIndex = -1;

    public GameObject? trunkNodeTemplate;
    public GameObject? leafNodeTemplate;

    private TrunkInfo[]? _menuInfo;
    private Action<GameObject, GameObject?, int, int, bool>? _updateAction;
    private Action<GameObject, GameObject?, int, int, bool>? _clickLeafAction;

    /// <summary>The open trunk, or the last one opened; <see cref="NoneTrunkIndex"/> when none was.</summary>
    public int CurrentTrunkIndex { get; set; } = NoneTrunkIndex;

    public void Init(Action<GameObject, GameObject?, int, int, bool>? updateAction, Action<GameObject, GameObject?, int, int, bool>? clickLeafAction)
    {
        _updateAction = updateAction;
        _clickLeafAction = clickLeafAction;
    }

    /// <summary>Makes the menu anew: one trunk per "|"-separated leaf count.</summary>
    /// <exception cref="FormatException">A count is not a decimal number; the trunks before it stay.</exception>
    public void RebuildMenu(string numStr)
    {
        ArgumentNullException.ThrowIfNull(numStr);
        Clear();
        string[] parts = numStr.Split('|');
        var menu = new TrunkInfo[parts.Length];
        _menuInfo = menu;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int leafCount) || leafCount < 0)
            {
                throw new FormatException($"the leaf count '{parts[i]}' of trunk {i} is not a decimal number");
            }

            GameObject trunk = EngineObject.Instantiate(trunkNodeTemplate!, Transform, false);
            trunk.SetActive(true);
            trunk.Name = "Trunk" + i.ToString(CultureInfo.InvariantCulture);
            menu[i] = new TrunkInfo { IsOpen = false, Trunk = trunk, Leafs = new LeafInfo[leafCount] };
            UIButton? trunkButton = trunk.GetComponentInChildren<UIButton>(true);
            if (trunkButton != null)
            {
                int index = i;
                trunkButton.OnClick.RemoveAllListeners();
                trunkButton.OnClick.AddListener(() => OnClickTrunk(trunk, index));
            }

            _updateAction?.Invoke(trunk, null, i, -1, false);
            var leafNodes = new List<FoldingMenuLeafNode>();
            for (int j = 0; j < leafCount; j++)
            {
                GameObject leaf = EngineObject.Instantiate(leafNodeTemplate!, trunk.Transform, false);
                leaf.SetActive(true);
                leaf.Name = "Leaf" + j.ToString(CultureInfo.InvariantCulture);
                menu[i].Leafs[j].Leaf = leaf;
                UIButton? leafButton = leaf.GetComponentInChildren<UIButton>(true);
                if (leafButton != null)
                {
                    int ti = i, lj = j;
                    leafButton.OnClick.RemoveAllListeners();
                    leafButton.OnClick.AddListener(() => OnClickLeaf(trunk, leaf, ti, lj));
                }

                _updateAction?.Invoke(trunk, leaf, i, j, false);
                FoldingMenuLeafNode? leafNode = leaf.GetComponentInChildren<FoldingMenuLeafNode>(true);
                if (leafNode != null)
                {
                    leafNode.IsOpen = false;
                    leafNodes.Add(leafNode);
                }
            }

            FoldingMenuTrunkNode? node = trunk.GetComponentInChildren<FoldingMenuTrunkNode>(true);
            if (node != null)
            {
                node.childNodes = leafNodes;
                node.parentRectTransform = trunk.Transform as RectTransform;
                if (node.parentRectTransform != null) LayoutRebuilder.ForceRebuildLayoutImmediate(node.parentRectTransform);
            }
        }
    }

    /// <summary>Does what a click on trunk <paramref name="trunkIndex"/> does.</summary>
    public void TriggerTrunk(int trunkIndex)
    {
        TrunkInfo info = Trunk(trunkIndex);
        OnClickTrunk(info.Trunk, trunkIndex);
    }

    /// <summary>Does what a click on leaf <paramref name="leafIndex"/> of trunk <paramref name="trunkIndex"/> does.</summary>
    public void TriggerLeaf(int trunkIndex, int leafIndex)
    {
        TrunkInfo info = Trunk(trunkIndex);
        if ((uint)leafIndex >= (uint)info.Leafs.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(leafIndex), leafIndex, $"trunk {trunkIndex} has {info.Leafs.Length} leaves");
        }

        OnClickLeaf(info.Trunk, info.Leafs[leafIndex].Leaf, trunkIndex, leafIndex);
    }

    /// <summary>Draws every leaf unselected and every trunk in its open state.</summary>
    public void UpdateMenu()
    {
        TrunkInfo[] menu = Menu();
        for (int i = 0; i < menu.Length; i++)
        {
            TrunkInfo info = menu[i];
            LeafInfo[] leafs = info.Leafs ?? [];
            for (int j = 0; j < leafs.Length; j++)
            {
                if (leafs[j].Leaf != null) _updateAction?.Invoke(info.Trunk, leafs[j].Leaf, i, j, false);
            }

            if (info.Trunk != null) _updateAction?.Invoke(info.Trunk, null, i, -1, info.IsOpen);
        }
    }

    private TrunkInfo[] Menu() => _menuInfo ?? throw new InvalidOperationException("the folding menu has not been built");

    private TrunkInfo Trunk(int trunkIndex)
    {
        TrunkInfo[] menu = Menu();
        if ((uint)trunkIndex >= (uint)menu.Length || menu[trunkIndex].Trunk == null)
        {
            throw new ArgumentOutOfRangeException(nameof(trunkIndex), trunkIndex, $"the menu has {menu.Length} trunks");
        }

        return menu[trunkIndex];
    }

    private void OnClickTrunk(GameObject trunk, int trunkIndex)
    {
        TrunkInfo[] menu = Menu();
        int current = CurrentTrunkIndex;
        if (current >= 0 && current != trunkIndex && current < menu.Length)
        {
            ref TrunkInfo open = ref menu[current];
            for (int j = 0; j < open.Leafs.Length; j++) _updateAction?.Invoke(open.Trunk, open.Leafs[j].Leaf, current, j, false);
            _updateAction?.Invoke(open.Trunk, null, current, -1, false);
            SwitchTrunkNode(open.Trunk, false);
            open.IsOpen = false;
            CurrentTrunkIndex = NoneTrunkIndex;
        }

        ref TrunkInfo clicked = ref menu[trunkIndex];
        clicked.IsOpen = !clicked.IsOpen;
        _updateAction?.Invoke(trunk, null, trunkIndex, -1, clicked.IsOpen);
        SwitchTrunkNode(trunk, clicked.IsOpen);
        // Closing the open trunk by clicking it again keeps its index: a later click elsewhere closes it once more, which shows nothing.
        if (clicked.IsOpen) CurrentTrunkIndex = trunkIndex;
    }

    private static void SwitchTrunkNode(GameObject trunk, bool isOpen)
    {
        FoldingMenuTrunkNode? node = trunk != null ? trunk.GetComponentInChildren<FoldingMenuTrunkNode>(true) : null;
        if (node != null) node.SwitchNode(isOpen);
    }

    private void OnClickLeaf(GameObject trunk, GameObject leaf, int trunkIndex, int leafIndex)
    {
        LeafInfo[] leafs = Menu()[trunkIndex].Leafs;
        for (int j = 0; j < leafs.Length; j++)
        {
            if (j != leafIndex) _updateAction?.Invoke(trunk, leafs[j].Leaf, trunkIndex, j, false);
        }

        _clickLeafAction?.Invoke(trunk, leaf, trunkIndex, leafIndex, true);
    }

    /// <summary>Destroys every trunk and leaf of the menu; nothing is kept for reuse.</summary>
    public void Clear()
    {
        CurrentTrunkIndex = NoneTrunkIndex;
        if (_menuInfo == null) return;
        foreach (TrunkInfo info in _menuInfo)
        {
            if (info.Trunk != null)
            {
                FoldingMenuTrunkNode? node = info.Trunk.GetComponentInChildren<FoldingMenuTrunkNode>(true);
                if (node != null) node.childNodes.Clear();
            }

            foreach (LeafInfo leaf in info.Leafs ?? []) EngineObject.Destroy(leaf.Leaf);
            EngineObject.Destroy(info.Trunk);
        }

        _menuInfo = null;
    }
}
