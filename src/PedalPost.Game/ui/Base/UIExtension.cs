using System.Collections;
using PedalPost.Engine.Time;
using PedalPost.Engine.UI;
using PedalPost.Framework;
using PedalPost.Framework.Resource;
using PedalPost.Framework.UI;

namespace Brivane.UI;

/// <summary>How all game code opens, finds and closes screens and loads UI pictures.</summary>
public static class UIExtension
{
    /// <summary>Asset priority of every screen open.</summary>
    public const int UIFormAssetPriority = 50;

    /// <summary>Short screen name to asset path.</summary>
    public const string UIFormPathFormat = "Assets/Project/UI/UIPrefabs/{0}.prefab";

    public const string PopupGroup = "Popup";

    public static string GetUIFormAsset(string uiAssetName) => string.Format(UIFormPathFormat, uiAssetName);

    // ---- open ---------------------------------------------------------------------------------

    /// <summary>
    /// Opens the screen, or returns null and opens nothing when a single-instance screen of that
    /// asset is already loading or open in any group.
    /// </summary>
    public static int? OpenUIByAssetName(this UIComponent uiComponent, string assetName, string uiGroupName,
        bool isAllowMultiInstance, bool canPauseCoveredUIForm, object? userData)
    {
        if (!isAllowMultiInstance)
        {
            if (uiComponent.IsLoadingUIForm(assetName)) return null;
            if (uiComponent.HasUIForm(assetName)) return null;
        }
        return uiComponent.OpenUIForm(assetName, uiGroupName, UIFormAssetPriority, canPauseCoveredUIForm, userData);
    }

    public static int? OpenUI(this UIComponent uiComponent, string uiAssetName, string uiGroupName,
        bool isAllowMultiInstance, bool canPauseCoveredUIForm, object? userData) =>
        uiComponent.OpenUIByAssetName(GetUIFormAsset(uiAssetName), uiGroupName, isAllowMultiInstance, canPauseCoveredUIForm, userData);

    public static int? OpenPopup(this UIComponent uiComponent, string popupName, object? userData) =>
        uiComponent.OpenUI("Popup/" + popupName, PopupGroup, false, false, userData);

    // ---- lookups ------------------------------------------------------------------------------

    /// <summary>With no group name: any group. A group that does not exist holds nothing.</summary>
    public static bool HasUIFormByAssetName(this UIComponent uiComponent, string assetName, string? uiGroupName)
    {
        if (string.IsNullOrEmpty(uiGroupName)) return uiComponent.HasUIForm(assetName);
        var group = uiComponent.GetUIGroup(uiGroupName);
        return group != null && group.HasUIForm(assetName);
    }

    public static bool HasUIForm(this UIComponent uiComponent, string uiAssetName, string? uiGroupName) =>
        uiComponent.HasUIFormByAssetName(GetUIFormAsset(uiAssetName), uiGroupName);

    public static UGuiForm? GetUIFormByAssetName(this UIComponent uiComponent, string assetName, string? uiGroupName)
    {
        UIForm? form;
        if (string.IsNullOrEmpty(uiGroupName))
        {
            form = uiComponent.GetUIForm(assetName);
        }
        else
        {
            var group = uiComponent.GetUIGroup(uiGroupName);
            form = group?.GetUIForm(assetName);
        }
        return form?.Logic as UGuiForm;
    }

    /// <summary>The name is used as it is (no short-name rule).</summary>
    public static UGuiForm? GetUIForm(this UIComponent uiComponent, string uiAssetName, string? uiGroupName) =>
        uiComponent.GetUIFormByAssetName(uiAssetName, uiGroupName);

    // ---- close --------------------------------------------------------------------------------

    /// <summary>Closes the screen; one that is already closed is left alone.</summary>
    public static void CloseUIForm(this UIComponent uiComponent, UGuiForm uiForm)
    {
        if (uiComponent.IsValidUIForm(uiForm.UIForm)) uiComponent.CloseUIForm(uiForm.UIForm);
    }

    /// <summary>Closes the screen with that id when there is one; a stale id (already closed) is ignored.</summary>
    public static void CloseUIForm(this UIComponent uiComponent, int? id)
    {
        if (!id.HasValue) return;
        if (uiComponent.HasUIForm(id.Value) || uiComponent.IsLoadingUIForm(id.Value)) uiComponent.CloseUIForm(id.Value);
    }

    public static void CloseUIFormByAssetName(this UIComponent uiComponent, string assetName, string? uiGroupName)
    {
        if (!uiComponent.HasUIFormByAssetName(assetName, uiGroupName)) return;
        var form = uiComponent.GetUIFormByAssetName(assetName, uiGroupName);
        if (form != null) uiComponent.CloseUIForm(form.UIForm.SerialId);
    }

    public static void CloseUIForm(this UIComponent uiComponent, string uiAssetName, string? uiGroupName) =>
        uiComponent.CloseUIFormByAssetName(GetUIFormAsset(uiAssetName), uiGroupName);

    // ---- pictures -----------------------------------------------------------------------------

    private static readonly Dictionary<string, UITexture> s_textures = new(StringComparer.Ordinal);

    private static ResourceComponent? Resource => FrameworkRegistry.GetComponent<ResourceComponent>();

    /// <summary>A sprite, or a texture turned into a sprite over all of it (pivot lower-left). Failures call nothing.</summary>
    public static void LoadSprite(this UIComponent uiComponent, string path, Action<Sprite> OnLoaded)
    {
        Resource?.LoadAsset(path, UIFormAssetPriority, new LoadAssetCallbacks((name, asset, _, _) =>
        {
            if (asset is Sprite sprite) OnLoaded(sprite);
            else if (AsTexture(name, asset) is { } texture) OnLoaded(Sprite.FromTexture(texture));
        }));
    }

    /// <summary>Loads the asset as the given type; only a sprite is handed on.</summary>
    public static void LoadSprite(this UIComponent uiComponent, string path, Type type, Action<Sprite> OnLoaded)
    {
        Resource?.LoadAsset(path, UIFormAssetPriority, new LoadAssetCallbacks((name, asset, _, _) =>
        {
            if (asset is Sprite sprite) OnLoaded(sprite);
            else if (type == typeof(Sprite) && AsTexture(name, asset) is { } texture) OnLoaded(Sprite.FromTexture(texture));
        }));
    }

    public static void LoadTexture(this UIComponent uiComponent, string path, Action<UITexture> OnLoaded)
    {
        Resource?.LoadAsset(path, UIFormAssetPriority, new LoadAssetCallbacks((name, asset, _, _) =>
        {
            if (AsTexture(name, asset) is { } texture) OnLoaded(texture);
        }));
    }

    /// <summary>Shader sources (.fs, .vs, .glsl, .shader) arrive as their text asset.</summary>
    public static void LoadShader(this UIComponent uiComponent, string path, Action<TextAsset> OnLoaded)
    {
        Resource?.LoadAsset(path, UIFormAssetPriority, new LoadAssetCallbacks((name, asset, _, _) =>
        {
            if (asset is TextAsset text && IsShader(name)) OnLoaded(text);
        }));
    }

    private static bool IsShader(string name)
    {
        var ext = Path.GetExtension(name).ToLowerInvariant();
        return ext is ".fs" or ".vs" or ".glsl" or ".shader";
    }

    private static readonly string[] s_imageExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };

    private static UITexture? AsTexture(string name, object asset)
    {
        if (asset is UITexture t) return t;
        if (asset is not TextAsset file) return null;
        var ext = Path.GetExtension(name).ToLowerInvariant();
        if (Array.IndexOf(s_imageExtensions, ext) < 0) return null;
        if (s_textures.TryGetValue(name, out var cached)) return cached;
        var decoded = UITexture.FromBytes(name, file.Bytes, ext, GameEntry.GameScene.Log);
        if (decoded != null) s_textures[name] = decoded;
        return decoded;
    }

    // ---- per-frame routines -------------------------------------------------------------------

    /// <summary>Fades a canvas group linearly to the alpha over the duration; run it on the dispatcher.</summary>
    public static IEnumerator FadeToAlpha(FadeGroup canvasGroup, float alpha, float duration)
    {
        var time = 0f;
        var originalAlpha = canvasGroup.Alpha;
        while (time < duration)
        {
            time += GameEntry.GameScene.Clock.DeltaTime;
            canvasGroup.Alpha = float.Lerp(originalAlpha, alpha, time / duration);
            yield return null;
        }
        canvasGroup.Alpha = alpha;
    }

    /// <summary>Moves a slider's value linearly to the value over the duration.</summary>
    public static IEnumerator SmoothValue(Slider slider, float value, float duration)
    {
        var time = 0f;
        var originalValue = slider.Value;
        while (time < duration)
        {
            time += GameEntry.GameScene.Clock.DeltaTime;
            slider.Value = float.Lerp(originalValue, value, time / duration);
            yield return null;
        }
        slider.Value = value;
    }
}

/// <summary>The UI groups of the game and their depths: later groups draw over earlier ones.</summary>
public static class UIGroups
{
    public const string Default = "Default";
    public const string Short = "Short";
    public const string Long = "Long";
    public const string Popup = "Popup";

    // far enough apart that forms and their nested canvases never reach the next group
    public static readonly (string name, int depth)[] All =
    {
        (Default, 100), (Short, 300), (Long, 500), (Popup, 700),
    };

    /// <summary>Installs the game's group helper and adds the four groups.</summary>
    public static void Configure(UIComponent ui)
    {
        ui.GroupHelperFactory = static () => new UGuiGroupHelper();
        foreach (var (name, depth) in All) ui.AddUIGroup(name, depth);
    }
}
