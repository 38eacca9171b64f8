using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>An image showing one sprite of a fixed array, chosen by index or by sprite name.</summary>
public class UISpriteList : UIBehaviour
{
    [Persist] protected Sprite?[]? _sprites;
    [Persist] protected int _curIndex;

    private UIImage? _image;
    private bool _dirty;

    public Sprite?[]? Sprites
    {
        get => _sprites;
        set => _sprites = value;
    }

    public int CurrentIndex
    {
        get => _curIndex;
        set => SetByIndex(value);
    }

    protected override void OnWake() => _image = GetComponent<UIImage>();

    /// <summary>Shows the sprite at <paramref name="index"/>; the current index is not applied again, an index outside the array changes nothing.</summary>
    public void SetByIndex(int index)
    {
        if (index != _curIndex) _dirty = true;
        _curIndex = index;
        Refresh();
    }

    /// <summary>Selects the first slot whose sprite has the name; nothing when none has.</summary>
    public void SetByName(string name)
    {
        if (_sprites == null) return;
        for (int i = 0; i < _sprites.Length; i++)
        {
            Sprite? s = _sprites[i];
            if (s != null && s.Name == name)
            {
                SetByIndex(i);
                return;
            }
        }
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_sprites != null && (uint)_curIndex < (uint)_sprites.Length && _image != null) _image.Sprite = _sprites[_curIndex];
    }
}
