using System.Numerics;
using Engine;
using Scripting;

namespace Host;

/// <summary>
/// Frames the camera on its object to the used area of a <see cref="ScreenFitSO"/>: orthographic, the
/// viewport on the used area, world (0, 0) at the used area's lower-left corner and one world unit per
/// design unit. Framed when enabled and again whenever the screen's size changes. The optional filler
/// object is active exactly while the used area leaves bars on the screen.
/// </summary>
[ScriptExport("Game")]
public sealed class CameraSizerBehavior : Behaviour
{
    [SerializeField] internal ScreenFitSO? _screen_fit_so;
    [SerializeField] internal GameObject? _fullFiller;

    private int _framed_width;
    private int _framed_height;

    /// <summary>The screen-fit settings followed.</summary>
    public ScreenFitSO? screenFitSO
    {
        get => _screen_fit_so;
        set
        {
            _screen_fit_so = value;
            if (isActiveAndEnabled) _setup();
        }
    }

    /// <summary>The object shown while there are bars, or none.</summary>
    public GameObject? fullFiller
    {
        get => _fullFiller;
        set
        {
            _fullFiller = value;
            if (isActiveAndEnabled) _setup();
        }
    }

    protected override void Awake()
    {
        if (GetComponent<Camera>() is null) gameObject.AddComponent<Camera>();
    }

    protected override void OnEnable() => _setup();

    // The screen changes under a resizable window or a rotated phone: follow it.
    protected override void Update()
    {
        if (Screen.width != _framed_width || Screen.height != _framed_height) _setup();
    }

    private void _setup()
    {
        _framed_width = Screen.width;
        _framed_height = Screen.height;
        var fit = _screen_fit_so;
        if (!IsAlive(fit) || !fit!.EnsureUpdate()) return;
        var camera = GetComponent<Camera>();
        if (camera is null) return;
        var used = fit.useRectPixel;
        var size = fit.sizeCalc;
        camera.orthographic = true;
        camera.orthographicSize = fit.useAreaUnit.Y * 0.5f;
        camera.rect = new Rect(used.x / size.X, used.y / size.Y, used.width / size.X, used.height / size.Y);
        var z = transform.position.Z;
        var halfHeight = camera.orthographicSize;
        transform.position = new Vector3(halfHeight * camera.aspect, halfHeight, z);
        if (IsAlive(_fullFiller)) _fullFiller!.SetActive(!fit.IsUseFull());
    }
}
