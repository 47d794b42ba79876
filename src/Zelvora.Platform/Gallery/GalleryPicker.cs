using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Input;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Zelvora.Platform.Camera;

namespace Zelvora.Platform.Gallery;

/// <summary>
/// The photo gallery of the desktop: a small panel over the game that lists the image files of
/// the user's Pictures folder and takes an image file dropped on the window. It answers at once
/// with the permission state and later calls back once with the chosen file's path, or with none
/// when the player cancels.
/// </summary>
public static class GalleryPicker
{
    /// <summary>Above the windows, below the toasts.</summary>
    public const int SortingOrder = 4000;

    /// <summary>Files listed at most, newest first.</summary>
    public const int MaxListed = 6;

    private static PickerView? _view;

    static GalleryPicker() => ProcessState.Register("GalleryPicker", Reset);

    /// <summary>The answer to the permission to read the photos.</summary>
    public static PermissionState Permission { get; set; } = PermissionState.Granted;

    /// <summary>The folder listed; by default the user's Pictures folder.</summary>
    public static string? PicturesFolder { get; set; }

    public static bool IsOpen => _view is { IsDestroyed: false } v && v.Owner.ActiveSelf;

    /// <summary>Opens the picker (when the permission is granted) and answers with the permission state.</summary>
    public static PermissionState PickImage(string mimeType, string title, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Permission != PermissionState.Granted) return Permission;
        if (_view == null || _view.IsDestroyed || _view.Owner.World != EngineLoop.Current)
        {
            var canvas = Canvas.Create("Gallery", SortingOrder);
            _view = canvas.Owner.AddComponent<PickerView>();
        }
        _view.Owner.SetActive(true);
        _view.Open(ListImages(PicturesFolder ?? DefaultPicturesFolder()), callback);
        return Permission;
    }

    /// <summary>Picks a path as if the player had chosen it (a drop, a list entry, or none to cancel).</summary>
    public static void Choose(string? path) => _view?.Finish(path);

    /// <summary>The image files of a folder, newest first, at most <see cref="MaxListed"/>.</summary>
    public static List<string> ListImages(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return [];
            return Directory.EnumerateFiles(folder)
                .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .Take(MaxListed)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>XDG_PICTURES_DIR when set, else the Pictures folder of the home folder.</summary>
    public static string DefaultPicturesFolder() =>
        Environment.GetEnvironmentVariable("XDG_PICTURES_DIR") is { Length: > 0 } dir
            ? dir
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");

    private static void Reset()
    {
        Permission = PermissionState.Granted;
        PicturesFolder = null;
        _view = null;
    }

    private sealed class PickerView : Component
    {
        private static Sprite? _rounded;
        private Action<string?>? _callback;
        private SceneObject? _list;
        private SceneObject? _card;
        private Label? _empty;

        protected override void Awake()
        {
            var dim = Owner.CreateChild("Dim").AddComponent<Image>();
            dim.Color = new Color(0, 0, 0, 0.5f);
            dim.RectTransform.Stretch();
            var card = _card = Owner.CreateChild("Card");
            card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(920, 1180));
            Face(card, Color.White);
            Text(card, "Title", "Choose a photo", 56, FontStyle.Bold, new Color(0.12f, 0.16f, 0.26f))
                .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 100), new Vector2(0, -50), new Vector2(0.5f, 1));
            Text(card, "Hint", "Drop an image file on the window, or pick one from your Pictures folder.", 34, FontStyle.Normal,
                    new Color(0.42f, 0.48f, 0.6f))
                .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 110), new Vector2(0, -150), new Vector2(0.5f, 1));
            _list = card.CreateChild("List");
            _list.Rect().Stretch(60, 200, 60, 290);
            _empty = Text(_list, "Empty", "No PNG or JPEG photos in your Pictures folder.", 34, FontStyle.Normal, new Color(0.42f, 0.48f, 0.6f));
            _empty.RectTransform.Stretch();
            var cancel = Row(card, "Cancel", "Cancel", new Color(0.93f, 0.95f, 1f), new Color(0.24f, 0.48f, 1f));
            cancel.Owner.Rect().Place(new Vector2(0.5f, 0), new Vector2(560, 120), new Vector2(0, 56), new Vector2(0.5f, 0));
            cancel.OnClick.AddListener(() => Finish(null));
        }

        public void Open(List<string> files, Action<string?> callback)
        {
            _callback = callback;
            foreach (var child in _list!.Children.ToList())
                if (child != _empty!.Owner) child.Destroy();
            _empty!.Owner.SetActive(files.Count == 0);
            // the card is as tall as its list: title and hint above, the cancel button below
            _card!.Rect().SizeDelta = new Vector2(920, 290 + 200 + Math.Max(1, files.Count) * 116);
            for (int i = 0; i < files.Count; i++)
            {
                var path = files[i];
                var row = Row(_list, "File", Path.GetFileName(path), new Color(0.93f, 0.95f, 1f), new Color(0.12f, 0.16f, 0.26f));
                row.Owner.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, 104), new Vector2(0, -i * 116), new Vector2(0.5f, 1));
                row.Owner.Rect().AnchorMin = new Vector2(0, 1);
                row.Owner.Rect().AnchorMax = new Vector2(1, 1);
                row.OnClick.AddListener(() => Finish(path));
            }
        }

        public void Finish(string? path)
        {
            var callback = _callback;
            _callback = null;
            Owner.SetActive(false);
            callback?.Invoke(path);
        }

        protected override void Update()
        {
            if (_callback == null) return;
            // the back key is the window's below: it cancels the picker there
            if (InputState.DroppedFiles.Count > 0) Finish(InputState.DroppedFiles[0]);
        }

        private static Button Row(SceneObject parent, string name, string caption, Color fill, Color ink)
        {
            var face = Face(parent.CreateChild(name), fill);
            var button = face.Owner.AddComponent<Button>();
            button.TargetGraphic = face;
            var text = Text(face.Owner, "Caption", caption, 38, FontStyle.Bold, ink);
            text.RectTransform.Stretch(28, 0, 28, 0);
            text.Wrap = false;
            return button;
        }

        private static Image Face(SceneObject obj, Color color)
        {
            var face = obj.AddComponent<Image>();
            face.Sprite = _rounded ??= new Sprite(RoundedSquare.Mask(64, 28, d => Math.Clamp(28 - d + 0.5f, 0, 1), "gallery-card"),
                border: new Vector4(30, 30, 30, 30), name: "gallery-card");
            face.Type = ImageType.Sliced;
            face.Color = color;
            return face;
        }

        private static Label Text(SceneObject parent, string name, string text, int size, FontStyle style, Color color)
        {
            var label = parent.CreateChild(name).AddComponent<Label>();
            label.Text = text;
            label.FontSize = size;
            label.FontStyle = style;
            label.Color = color;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
            label.Wrap = true;
            return label;
        }
    }
}
