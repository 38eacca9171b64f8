/*
 * Keeps one active child per character that has a sprite, in text order. RebuildImage hides the
 * active children and queues them in _itemCache, then walks the text: Find picks the sprite
 * record, and MakeItem takes the first queued child or creates one. The base layout group places
 * the children by sibling order, so that order has to follow the text.
 */
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>One character of a <see cref="CharacterImageGroup"/> and the sprite that draws it.</summary>
[Persistable]
public sealed class CharacterImage
{
    /// <summary>The UTF-16 unit.</summary>
    public ushort character;
    public Sprite? sprite;
}

/// <summary>
/// A horizontal row of images showing <see cref="Text"/> with one sprite per character (characters without a
/// sprite are skipped). Items are reused: a rebuild hides every item, then takes hidden ones first-in first-out.
/// </summary>
public class CharacterImageGroup : HorizontalLayoutGroup
{
    [Persist] protected string text = "";
    [Persist] public CharacterImage[] spriteMap = [];

    private readonly List<Transform> _itemCache = new();

    public string Text
    {
        get => text;
        set
        {
            // An equal string does no work, so after changing spriteMap call RebuildImage
            // directly. Null differs from "" here and is stored as "".
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            text = value ?? "";
            RebuildImage();
        }
    }

    protected override void OnWake()
    {
        base.OnWake();
        RebuildImage();
    }

    public void RebuildImage()
    {
        foreach (Transform child in Transform)
        {
            // The Contains test keeps a child from being queued twice and then handed out for two
            // characters.
            if (!child.GameObject.ActiveSelf || _itemCache.Contains(child)) continue;
            child.GameObject.SetActive(false);
            _itemCache.Add(child);
        }
        foreach (char unit in text)
        {
            CharacterImage? record = Find(unit);
            if (record == null) continue;
            MakeItem(record, GameObject.Name + "_" + unit);
        }
    }

    /// <summary>
    /// A linear search in which the first of several matching records wins and null slots are
    /// skipped.
    /// </summary>
    private CharacterImage? Find(char unit)
    {
        foreach (CharacterImage record in spriteMap)
        {
            if (record != null && record.character == unit) return record;
        }
        return null;
    }

    private void MakeItem(CharacterImage record, string name)
    {
        Transform item;
        if (_itemCache.Count == 0)
        {
            var go = new GameObject(name, typeof(RectTransform));
            go.Transform.SetParent(Transform, false);
            // A new object starts on the default layer, so it is given the group's.
            SetLayer(go.Transform, GameObject.Layer);
            go.AddComponent<UIImage>();
            item = go.Transform;
        }
        else
        {
            item = _itemCache[0];
            _itemCache.RemoveAt(0);
        }
        UIImage? image = item.GameObject.GetComponent<UIImage>();
        if (image != null)
        {
            image.Sprite = record.sprite;
            image.Type = ImageType.Simple;
            image.SetNativeSize();
            image.RaycastTarget = false;
        }
        item.GameObject.Name = name;
        item.GameObject.SetActive(true);
        // Without this, going from "12" to "1" to "123" would show 213: the second child waits
        // first in the queue and would take the 1 while still standing after the first child.
        item.SetAsLastSibling();
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (Transform child in t) SetLayer(child, layer);
    }
}
