using PedalPost.Engine.Scene;

namespace PedalPost.Framework.UI;

/// <summary>The part of a group that lives in the scene: it applies the group's depth to its node.</summary>
public class UIGroupHelperBase : Component
{
    public virtual void SetDepth(int depth) { }
}

/// <summary>
/// A named layer of forms with a depth. The newest form is on top; a form that asks to pause the
/// forms it covers pauses every form below it.
/// </summary>
public sealed class UIGroup
{
    // top first
    private readonly List<UIForm> _forms = new();
    private int _depth;
    private bool _pause;

    internal UIGroup(string name, int depth, UIGroupHelperBase helper)
    {
        Name = name;
        Helper = helper;
        _depth = depth;
        helper.SetDepth(depth);
    }

    public string Name { get; }
    public UIGroupHelperBase Helper { get; }
    public Node Root => Helper.Node;

    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            Helper.SetDepth(value);
            Refresh();
        }
    }

    /// <summary>Pauses every form of the group.</summary>
    public bool Pause
    {
        get => _pause;
        set
        {
            if (_pause == value) return;
            _pause = value;
            Refresh();
        }
    }

    public int UIFormCount => _forms.Count;

    /// <summary>The top form, or null.</summary>
    public UIForm? CurrentUIForm => _forms.Count > 0 ? _forms[0] : null;

    public bool HasUIForm(int serialId) => GetUIForm(serialId) != null;

    public bool HasUIForm(string assetName) => GetUIForm(assetName) != null;

    public UIForm? GetUIForm(int serialId)
    {
        foreach (var f in _forms) if (f.SerialId == serialId) return f;
        return null;
    }

    public UIForm? GetUIForm(string assetName)
    {
        foreach (var f in _forms) if (f.UIFormAssetName == assetName) return f;
        return null;
    }

    public UIForm[] GetUIForms(string assetName) => _forms.Where(f => f.UIFormAssetName == assetName).ToArray();

    /// <summary>The forms, top first.</summary>
    public IReadOnlyList<UIForm> AllUIForms => _forms;

    internal void Add(UIForm form)
    {
        form.Paused = false;
        form.Covered = true;
        _forms.Insert(0, form);
    }

    internal void Remove(UIForm form)
    {
        if (!_forms.Remove(form)) return;
        if (!form.Covered)
        {
            form.Covered = true;
            form.Logic.CallCover();
        }
        if (!form.Paused)
        {
            form.Paused = true;
            form.Logic.CallPause();
        }
    }

    internal void Refocus(UIForm form)
    {
        if (!_forms.Remove(form)) return;
        _forms.Insert(0, form);
    }

    /// <summary>Hands out depths top down and updates which forms are paused and covered.</summary>
    internal void Refresh()
    {
        var pause = _pause;
        var cover = false;
        var depth = _forms.Count;
        // hooks may open or close forms; walk a copy
        foreach (var form in _forms.ToArray())
        {
            if (form.UIGroup != this) continue;
            form.DepthInUIGroup = depth;
            form.Logic.CallDepthChanged(_depth, depth--);
            if (pause)
            {
                if (!form.Covered)
                {
                    form.Covered = true;
                    form.Logic.CallCover();
                }
                if (!form.Paused)
                {
                    form.Paused = true;
                    form.Logic.CallPause();
                }
                continue;
            }
            if (form.Paused)
            {
                form.Paused = false;
                form.Logic.CallResume();
            }
            if (form.PauseCoveredUIForm) pause = true;
            if (cover)
            {
                if (!form.Covered)
                {
                    form.Covered = true;
                    form.Logic.CallCover();
                }
            }
            else
            {
                if (form.Covered)
                {
                    form.Covered = false;
                    form.Logic.CallReveal();
                }
                cover = true;
            }
        }
    }
}
