using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Gives a canvas the portrait reference resolution and fits its "SafeArea" child to the part of the screen
/// the device reports as safe, again whenever that area changes size.
/// </summary>
public sealed class CanvasHelper : Component
{
    /// <summary>What the helpers of one world share: who they are and the safe area they last fitted to.</summary>
    sealed class Shared
    {
        public readonly List<CanvasHelper> helpers = new();
        public bool screenChangeVarsInitialized { get; set; }
        public Vector2 lastSafeArea { get; set; }
    }

    static readonly WorldLocal<Shared> shared = new(() => new Shared());
    static readonly Vector2 wantedReferenceResolution = new(GameApp.ReferenceWidth, GameApp.ReferenceHeight);

    Canvas canvas = null!;
    CanvasScaler scaler = null!;
    RectTransform? safeAreaTransform;

    protected override void Awake()
    {
        var all = shared.Value;
        if (!all.helpers.Contains(this)) all.helpers.Add(this);
        canvas = GameObject.GetComponent<Canvas>() ?? throw new InvalidOperationException($"'{GameObject.Name}' has a canvas helper but no canvas.");
        scaler = GameObject.GetComponent<CanvasScaler>() ?? throw new InvalidOperationException($"'{GameObject.Name}' has a canvas helper but no canvas scaler.");
        if (scaler.ReferenceResolution != wantedReferenceResolution) scaler.ReferenceResolution = wantedReferenceResolution;
        safeAreaTransform = GameObject.Find("SafeArea")?.GetComponent<RectTransform>();
        if (!all.screenChangeVarsInitialized)
        {
            all.lastSafeArea = SizeOf(Screen.SafeArea);
            all.screenChangeVarsInitialized = true;
        }
    }

    protected override void Start() => ApplySafeArea();

    // Watched on the desktop too, not only on phones: the window can be resized and the host can report a
    // different safe area while the game runs.
    protected override void Update(float dt)
    {
        var all = shared.Value;
        if (all.helpers.Count == 0 || all.helpers[0] != this) return;
        var size = SizeOf(Screen.SafeArea);
        if (size == all.lastSafeArea) return;
        all.lastSafeArea = size;
        foreach (var helper in all.helpers.ToArray()) helper.ApplySafeArea();
    }

    protected override void OnDestroy() => shared.Value.helpers.Remove(this);

    void ApplySafeArea()
    {
        if (safeAreaTransform == null) return;
        var safe = Screen.SafeArea;
        var pixels = canvas.PixelRect;
        safeAreaTransform.AnchorMin = new(safe.X / pixels.Width, safe.Y / pixels.Height);
        safeAreaTransform.AnchorMax = new((safe.X + safe.Width) / pixels.Width, (safe.Y + safe.Height) / pixels.Height);
    }

    static Vector2 SizeOf(Rect area) => new(area.Width, area.Height);
}
