/*
 * Runs the life of UI forms from open request through display to reuse. OpenUIForm draws a serial
 * id and either pops a closed instance from _pool or records a Loading entry and requests the
 * asset; both ways end in Show, which puts the form in its group, calls its logic and fires the
 * success event. CloseUIForm runs the reverse path and ends in Recycle, which refills _pool, while
 * closing a form that is still loading just flags its entry so the callbacks ignore it. A group
 * must be added before forms are opened into it. Update drives the open forms from a copied list,
 * so their code may open and close forms meanwhile.
 */
using System.Numerics;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using PedalPost.Engine.UI;
using PedalPost.Framework.Event;
using PedalPost.Framework.Resource;

namespace PedalPost.Framework.UI;

/// <summary>
/// Opens forms from prefab assets into named groups with depths. An open returns a serial id at once
/// and completes on a later frame when the asset is ready; closed instances are kept per asset and
/// reused by the next open of the same asset, which then completes in the call.
/// </summary>
public sealed class UIComponent : FrameworkComponent
{
    /// <summary>Draws under the loading page (1000) and over the world.</summary>
    public const int RootSortingOrder = 0;

    /// <summary>
    /// One pending open. It travels through the resource request as user data, which lets a single
    /// callbacks object serve all requests at once.
    /// </summary>
    private sealed class Loading
    {
        public int SerialId;
        public string AssetName = "";
        public UIGroup Group = null!;
        public bool PauseCovered;
        public object? UserData;
        /// <summary>
        /// Set when the open is closed before its asset arrives. The request itself is not
        /// withdrawn, so the callbacks test this flag and drop the result.
        /// </summary>
        public bool Cancelled;
        public double StartTime;
    }

    private readonly Dictionary<string, UIGroup> _groups = new(StringComparer.Ordinal);
    /// <summary>
    /// The same groups as in _groups, in the order they were added; searches and updates walk this
    /// list, so AddUIGroup must fill both.
    /// </summary>
    private readonly List<UIGroup> _groupList = new();
    private readonly Dictionary<int, Loading> _loading = new();
    /// <summary>
    /// Closed, inactive forms by asset name; the one closed last is reused first.
    /// </summary>
    private readonly Dictionary<string, Stack<UIForm>> _pool = new(StringComparer.Ordinal);
    private readonly List<UIForm> _updateBuffer = new();
    private LoadAssetCallbacks? _callbacks;
    private Node? _root;
    /// <summary>
    /// Last id handed out. It is raised before use, so the first open gets 1, and pooled instances
    /// get a new id on each open.
    /// </summary>
    private int _serial;

    /// <summary>Makes the helper of a new group; the game installs its own before adding groups.</summary>
    public Func<UIGroupHelperBase> GroupHelperFactory { get; set; } = static () => new UIGroupHelperBase();

    /// <summary>Most closed instances kept per asset for reuse; the rest are destroyed.</summary>
    public int InstanceCapacity { get; set; } = 4;

    /// <summary>Asset priority of opens that do not name one.</summary>
    public const int DefaultPriority = 0;

    public int UIGroupCount => _groups.Count;

    /// <summary>The root canvas every group and form draws under.</summary>
    public Node InstanceRoot
    {
        get
        {
            // A root destroyed from outside is built again on the next access, so callers should
            // read the property and not keep the node.
            if (_root != null && !_root.Destroyed) return _root;
            var scene = OwnScene;
            _root = scene.CreateNode("UI Form Instances");
            _root.AddComponent(new Canvas { SortingOrder = RootSortingOrder });
            _root.AddComponent(new CanvasScaling { DesignResolution = new Vector2(1080f, 1920f), WidthHeightBlend = 0.5f });
            _root.AddComponent<PointerHitTester>();
            _root.AddComponent<UIBox>().Stretch();
            return _root;
        }
    }

    private ResourceComponent Resource => FrameworkRegistry.GetComponent<ResourceComponent>()
                                          ?? throw new InvalidOperationException("The scene has no resource component.");

    /// <summary>
    /// Events are optional, unlike resources: with no event component, forms still open and close
    /// and the notifications are skipped.
    /// </summary>
    private EventComponent? Events => FrameworkRegistry.GetComponent<EventComponent>();

    // ---- groups -------------------------------------------------------------------------------

    public bool HasUIGroup(string? uiGroupName) => !string.IsNullOrEmpty(uiGroupName) && _groups.ContainsKey(uiGroupName);

    public UIGroup? GetUIGroup(string? uiGroupName) =>
        !string.IsNullOrEmpty(uiGroupName) && _groups.TryGetValue(uiGroupName, out var g) ? g : null;

    public IReadOnlyList<UIGroup> GetAllUIGroups() => _groupList;

    /// <summary>
    /// Returns false for an empty name or one already taken, and leaves the existing group and its
    /// depth as they were. The factory is asked once per group, so changing it later does not
    /// affect groups already made.
    /// </summary>
    public bool AddUIGroup(string uiGroupName, int depth = 0)
    {
        if (string.IsNullOrEmpty(uiGroupName) || _groups.ContainsKey(uiGroupName)) return false;
        var node = InstanceRoot.AddChild($"UI Group - {uiGroupName}");
        node.AddComponent<UIBox>().Stretch();
        var helper = node.AddComponent(GroupHelperFactory());
        var group = new UIGroup(uiGroupName, depth, helper);
        _groups.Add(uiGroupName, group);
        _groupList.Add(group);
        return true;
    }

    // ---- lookups ------------------------------------------------------------------------------

    public bool HasUIForm(int serialId) => GetUIForm(serialId) != null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) != null;

    /// <summary>
    /// Finds open forms only: a form joins its group in Show, so an id that is still loading gives
    /// null here and true from IsLoadingUIForm.
    /// </summary>
    public UIForm? GetUIForm(int serialId)
    {
        foreach (var g in _groupList)
        {
            var f = g.GetUIForm(serialId);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// With several open instances of one asset, the first group in order of addition that has one
    /// decides the result.
    /// </summary>
    public UIForm? GetUIForm(string uiFormAssetName)
    {
        if (string.IsNullOrEmpty(uiFormAssetName)) return null;
        foreach (var g in _groupList)
        {
            var f = g.GetUIForm(uiFormAssetName);
            if (f != null) return f;
        }
        return null;
    }

    public UIForm[] GetUIForms(string uiFormAssetName) => _groupList.SelectMany(g => g.GetUIForms(uiFormAssetName)).ToArray();

    /// <summary>
    /// Builds a new array on each call, which lets callers close forms while they walk it.
    /// </summary>
    public UIForm[] GetAllLoadedUIForms() => _groupList.SelectMany(g => g.AllUIForms).ToArray();

    /// <summary>The same forms into a list the caller keeps, for code that asks every frame.</summary>
    public void GetAllLoadedUIForms(List<UIForm> into)
    {
        into.Clear();
        foreach (var g in _groupList) into.AddRange(g.AllUIForms);
    }

    /// <summary>
    /// Turns false as soon as the load ends, fails or is cancelled, so false alone does not mean
    /// the form is open.
    /// </summary>
    public bool IsLoadingUIForm(int serialId) => _loading.ContainsKey(serialId);

    public bool IsLoadingUIForm(string uiFormAssetName)
    {
        foreach (var l in _loading.Values) if (l.AssetName == uiFormAssetName) return true;
        return false;
    }

    public int[] GetAllLoadingUIFormSerialIds() => _loading.Keys.ToArray();

    /// <summary>Whether the form is open and has not been closed since.</summary>
    public bool IsValidUIForm(UIForm? uiForm) => uiForm != null && uiForm.Logic.Available && GetUIForm(uiForm.SerialId) == uiForm;

    /// <summary>Closed instances waiting for reuse.</summary>
    public int PooledCount(string uiFormAssetName) => _pool.TryGetValue(uiFormAssetName, out var s) ? s.Count : 0;

    // ---- open ---------------------------------------------------------------------------------

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, object? userData = null) =>
        OpenUIForm(uiFormAssetName, uiGroupName, DefaultPriority, false, userData);

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, object? userData = null) =>
        OpenUIForm(uiFormAssetName, uiGroupName, DefaultPriority, pauseCoveredUIForm, userData);

    /// <summary>Opens a form and returns its serial id; a closed instance of the asset is reused at once.</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, object? userData)
    {
        if (string.IsNullOrEmpty(uiFormAssetName)) throw new ArgumentException("A form needs an asset name.", nameof(uiFormAssetName));
        // A bad asset name or group throws here, before an id is spent; later load failures are
        // reported by event, since the caller already has its id.
        var group = GetUIGroup(uiGroupName) ?? throw new InvalidOperationException($"UI group '{uiGroupName}' does not exist.");
        var serialId = ++_serial;
        if (_pool.TryGetValue(uiFormAssetName, out var stack))
        {
            while (stack.Count > 0)
            {
                var form = stack.Pop();
                // A pooled form may have been destroyed while it waited. Such entries are thrown
                // away until a live one turns up: with a destroyed form above a live one, two are
                // popped and the second is shown. If none is left, the asset is loaded as usual.
                if (form.Logic.Destroyed) continue;
                Show(form, serialId, group, pauseCoveredUIForm, 0f, userData);
                return serialId;
            }
        }
        var loading = new Loading
        {
            SerialId = serialId, AssetName = uiFormAssetName, Group = group, PauseCovered = pauseCoveredUIForm,
            UserData = userData, StartTime = GameClock.RealTimeSinceLaunch,
        };
        // Registered before the request goes out, so a callback that ran inside LoadAsset would
        // still find its entry to remove.
        _loading.Add(serialId, loading);
        _callbacks ??= new LoadAssetCallbacks(OnAssetLoaded, OnAssetFailed);
        Resource.LoadAsset(uiFormAssetName, priority, _callbacks, loading);
        return serialId;
    }

    private void OnAssetLoaded(string assetName, object asset, float duration, object? userData)
    {
        var loading = (Loading)userData!;
        // The entry has already left _loading, so a cancelled open ends silently: nothing is built
        // and no event is fired.
        if (loading.Cancelled) return;
        // Removed before the outcome is known, so form code and event listeners no longer see the
        // id as loading.
        _loading.Remove(loading.SerialId);
        if (asset is not PrefabAsset prefab)
        {
            Fail(loading, $"Asset '{assetName}' is not a prefab.");
            return;
        }
        Node node;
        // An exception while building the copy becomes an ordinary open failure instead of
        // escaping into the resource code that made the callback.
        try
        {
            node = prefab.CreateCopy(OwnScene);
        }
        catch (Exception e)
        {
            Fail(loading, $"Prefab '{assetName}' could not be built: {e.Message}");
            return;
        }
        var logic = node.GetComponent<UIFormLogic>();
        if (logic == null)
        {
            // The copy is already in the scene and nothing else would own it, so it is destroyed
            // before the failure is reported.
            node.Destroy();
            Fail(loading, $"Prefab '{assetName}' has no form logic.");
            return;
        }
        var form = new UIForm(assetName, logic);
        logic.UIForm = form;
        // Recycle also leaves its instances inactive, so new and reused forms enter Show in the
        // same state.
        node.SetActive(false);
        // The wait is taken in real time and subtracted as doubles before narrowing to float,
        // which keeps short waits exact in a long session: a start at 12.25 and arrival at 12.75
        // give 0.5. Reused forms report 0.
        Show(form, loading.SerialId, loading.Group, loading.PauseCovered, (float)(GameClock.RealTimeSinceLaunch - loading.StartTime), loading.UserData);
    }

    private void OnAssetFailed(string assetName, LoadResourceStatus status, string message, object? userData)
    {
        var loading = (Loading)userData!;
        if (loading.Cancelled) return;
        _loading.Remove(loading.SerialId);
        Fail(loading, $"{status}: {message}");
    }

    /// <summary>
    /// Reports a failed open to the logs and to listeners without throwing. Callers take the entry
    /// out of _loading first.
    /// </summary>
    private void Fail(Loading loading, string message)
    {
        Log.LogError($"Open UI form {loading.SerialId} '{loading.AssetName}' failed: {message}");
        Trace.Error($"open ui {loading.AssetName}: {message}");
        Events?.Fire(this, OpenUIFormFailureEventArgs.Create(loading.SerialId, loading.AssetName, loading.Group.Name, loading.PauseCovered, message, loading.UserData));
    }

    /// <summary>
    /// Common end of both open paths. The id, group and cover flag are set before group.Add, so a
    /// lookup made from the form's own init or open code already finds it under the new id.
    /// </summary>
    private void Show(UIForm form, int serialId, UIGroup group, bool pauseCovered, float duration, object? userData)
    {
        form.SerialId = serialId;
        form.UIGroup = group;
        form.PauseCoveredUIForm = pauseCovered;
        var logic = form.Logic;
        logic.Node.SetParent(group.Root, false);
        group.Add(form);
        // Init runs once per instance, so it sees the user data of the first open only; anything
        // that varies between openings must be handled in the open call below.
        if (!form.Initialized)
        {
            form.Initialized = true;
            logic.CallInit(userData);
        }
        logic.CallOpen(userData);
        // Comes after the open call and before the event, so listeners meet a group that has
        // already been refreshed with the new form.
        group.Refresh();
        Trace.Write("ui", $"opened {form.UIFormAssetName}");
        Events?.Fire(this, OpenUIFormSuccessEventArgs.Create(form, duration, userData));
    }

    // ---- close --------------------------------------------------------------------------------

    /// <summary>Closes the form with the id; a form still loading is dropped when its asset arrives.</summary>
    public void CloseUIForm(int serialId, object? userData = null)
    {
        // For an open still in progress this is the whole close: userData goes unused and no close
        // event is fired. The flag has to be set because the callbacks test it and not the
        // dictionary.
        if (_loading.Remove(serialId, out var loading))
        {
            loading.Cancelled = true;
            return;
        }
        var form = GetUIForm(serialId) ?? throw new InvalidOperationException($"UI form {serialId} is not open.");
        CloseUIForm(form, userData);
    }

    public void CloseUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        var group = uiForm.UIGroup ?? throw new InvalidOperationException("The form is not in a group.");
        // A closed form keeps its old group and id, so the group is asked whether it still holds
        // this very object. Closing form 7 twice therefore throws the second time instead of
        // putting it in the pool twice.
        if (!group.HasUIForm(uiForm.SerialId) || group.GetUIForm(uiForm.SerialId) != uiForm)
            throw new InvalidOperationException($"UI form {uiForm.SerialId} '{uiForm.UIFormAssetName}' is not open.");
        // Taken out before the close call, so code run by the closing form no longer finds it
        // open, and a nested close of the same form throws instead of recursing.
        group.Remove(uiForm);
        uiForm.Logic.CallClose(false, userData);
        group.Refresh();
        Trace.Write("ui", $"closed {uiForm.UIFormAssetName}");
        Events?.Fire(this, CloseUIFormCompleteEventArgs.Create(uiForm.SerialId, uiForm.UIFormAssetName, group.Name, userData));
        // Comes last, so an open made from the close code or from the refresh cannot pick up this
        // instance while it is still closing.
        Recycle(uiForm);
    }

    private void Recycle(UIForm form)
    {
        var logic = form.Logic;
        // A form whose logic was destroyed by now cannot be shown again, so it is not pooled.
        if (logic.Destroyed) return;
        logic.Node.SetActive(false);
        if (!_pool.TryGetValue(form.UIFormAssetName, out var stack))
        {
            stack = new Stack<UIForm>();
            _pool.Add(form.UIFormAssetName, stack);
        }
        // At the default capacity of 4, a fifth closed instance of the same asset is destroyed; a
        // capacity of 0 turns reuse off. Lowering the capacity later does not trim stacks that are
        // already fuller.
        if (stack.Count >= InstanceCapacity)
        {
            logic.Node.Destroy();
            return;
        }
        stack.Push(form);
    }

    public void CloseAllLoadedUIForms(object? userData = null)
    {
        foreach (var f in GetAllLoadedUIForms())
        {
            // Closing one form may close others from the same snapshot, and CloseUIForm would
            // throw for those. Forms opened during the loop are not in the snapshot and stay open.
            if (IsValidUIForm(f)) CloseUIForm(f, userData);
        }
    }

    public void CloseAllLoadingUIForms()
    {
        // Flagged before the dictionary is cleared, because afterwards the entries are reachable
        // only through their pending requests.
        foreach (var l in _loading.Values) l.Cancelled = true;
        _loading.Clear();
    }

    /// <summary>Brings an open form to the top of its group.</summary>
    public void RefocusUIForm(UIForm uiForm, object? userData = null)
    {
        // Order matters: the form is moved and the group refreshed first, so the refocus code runs
        // with the new order in place.
        var group = uiForm.UIGroup;
        group.Refocus(uiForm);
        group.Refresh();
        uiForm.Logic.CallRefocus(userData);
    }

    // ---- frame --------------------------------------------------------------------------------

    protected override void Update()
    {
        if (_groupList.Count == 0) return;
        _updateBuffer.Clear();
        // Copies the forms of all groups first, since an update may open or close forms and so
        // change the lists being read.
        foreach (var g in _groupList) _updateBuffer.AddRange(g.AllUIForms);
        var dt = Clock.DeltaTime;
        var rdt = Clock.RealDeltaTime;
        for (var i = 0; i < _updateBuffer.Count; i++)
        {
            var f = _updateBuffer[i];
            // Tested at each form's turn, not when copying, so a form paused or closed by an
            // earlier one in this frame is skipped. Forms opened during the loop get their first
            // update next frame.
            if (f.Paused || !f.Logic.Available) continue;
            try
            {
                f.Logic.CallUpdate(dt, rdt);
            }
            catch (Exception e)
            {
                // Reported per form, so one that throws does not cost the forms after it their
                // update.
                Log.Report($"ui update {f.UIFormAssetName}", e);
            }
        }
        // Emptied again so that the buffer does not keep closed forms alive between frames.
        _updateBuffer.Clear();
    }

    /// <summary>
    /// Teardown calls each live form's close code with true, where an ordinary close passes false.
    /// It fires no close events and pools nothing, and forms already destroyed are passed over.
    /// </summary>
    protected override void OnRemoved()
    {
        foreach (var f in GetAllLoadedUIForms())
        {
            if (!f.Logic.Destroyed) f.Logic.CallClose(true, null);
        }
        base.OnRemoved();
    }
}
