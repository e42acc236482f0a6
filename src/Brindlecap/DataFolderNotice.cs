using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;
using Brindlecap.Game.menu;

namespace Brindlecap.App;

/// <summary>
/// A line in the window, over every scene, when the data folder keeps nothing (read-only, or writes failing)
/// or when this copy plays on a profile of its own: always in the menu, in the empty strip above its bottom bar,
/// or at its very foot while a dialog is open (a dialog's buttons may stand in that strip, and the bar behind it
/// takes no touch); for the first seconds of a match, at the top, so it is seen without covering the cards for
/// the whole match.
/// </summary>
public sealed class DataFolderNotice : Component
{
    /// <summary>How long the line stays at the top of a match scene after it loads, in real seconds.</summary>
    public const float MatchSeconds = 10f;

    public DataFolder Folder = null!;

    // The line's middle above the menu's foot, in reference units: above the bottom bar's buttons, below the reward row.
    private const float MenuHeight = 270f;

    private const float Height = 84f;

    private static readonly Color WarningColour = new(150, 28, 28, 225);
    private static readonly Color InformationColour = new(40, 70, 120, 225);

    private Node _banner = null!;
    private Panel _panel = null!;
    private Label _label = null!;
    private string? _scene;
    private float _sceneSince;

    /// <summary>What the line says now, or null while it is hidden.</summary>
    public string? Text => _banner.activeSelf ? _label.text : null;

    public static string NotSavedText(string folder) =>
        "Your progress is NOT being saved:\nthe data folder " + folder + " cannot be written.";

    public static string OwnProfileText(int copy) =>
        "Another copy of Brindlecap uses this data folder:\nthis one plays on its own profile (copy " + copy + ").";

    public override void Awake()
    {
        World.DontDestroyOnLoad(node);
        node.AddComponent<Canvas>(c => c.sortingOrder = 1000);
        _banner = UiKit.Rect(node, "Banner", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080, Height));
        _panel = UiKit.Panel(_banner, WarningColour, 0);
        _panel.raycastTarget = false;
        _label = UiKit.Label(_banner, "Text", "", 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040, 80));
        _banner.SetActive(false);
    }

    public override void Update()
    {
        var now = World.Time.realtimeSinceStartup;
        if (World.Scenes.ActiveScene != _scene)
        {
            _scene = World.Scenes.ActiveScene;
            _sceneSince = now;
        }
        var inMenu = _scene == MenuScene.Name;
        string? text = null;
        var notSaved = Folder.ReadOnlyReason != null || World.Prefs.WriteError != null;
        if (notSaved)
            text = NotSavedText(Folder.Path);
        else if (Folder.Copy > 1)
            text = OwnProfileText(Folder.Copy);
        var show = text != null && (inMenu || now - _sceneSince < MatchSeconds);
        if (show)
        {
            _label.text = text!;
            _panel.color = notSaved ? WarningColour : InformationColour;
            _banner.GetComponent<UiRect>()!.anchor = new Vector2(0.5f, inMenu ? 0f : 1f);
            var y = !inMenu ? -Height / 2 : UiEvents.ModalOpen(World) ? Height / 2 : MenuHeight;
            _banner.LocalPosition = new Vector3(0, y, 0);
        }
        if (_banner.activeSelf != show)
            _banner.SetActive(show);
    }
}
