using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The page-dot indicator under a paged strip: one dot per page, the current page's dot
/// highlighted. Dots are made from the template as needed and never destroyed, so a strip that
/// shrinks and grows again reuses them.
/// </summary>
public sealed class UIDots : Component
{
    /// <summary>Makes one dot under the given parent; without it only the dots already present are used.</summary>
    public Func<SceneObject, Image>? DotTemplate;

    public Color _inactiveColor = Color.White;

    public Color _activeColor = Color.White;

    /// <summary>Tell the dots apart by sprite instead of colour.</summary>
    public bool _useSprites;

    public Sprite? _inactiveSprite;

    public Sprite? _activeSprite;

    private readonly List<Image> _dots = new();

    private int _activeDotsAmount;

    private int _currentIndex = -1;

    /// <summary>Dot images made so far.</summary>
    public int DotsCount => _dots.Count;

    public int CurrentIndex => _currentIndex;

    public IReadOnlyList<Image> Dots => _dots;

    /// <summary>Adds a dot made elsewhere (a template's own dots).</summary>
    public void AddExistingDot(Image dot) => _dots.Add(dot);

    public void SetupDots(int dotsAmount)
    {
        Owner.SetActive(dotsAmount >= 2);
        _activeDotsAmount = dotsAmount;
        if (DotTemplate != null)
        {
            while (_dots.Count < dotsAmount)
            {
                var dot = DotTemplate(Owner);
                if (_useSprites)
                {
                    dot.Sprite = _inactiveSprite;
                    dot.SetNativeSize();
                    dot.Color = Color.White;
                }
                else
                {
                    dot.Color = _inactiveColor;
                }
                _dots.Add(dot);
            }
        }
        for (int i = 0; i < _dots.Count; i++) _dots[i].Owner.SetActive(i < dotsAmount);
    }

    public void SetCurrentDot(int index)
    {
        if (IsValid(_currentIndex)) Paint(_dots[_currentIndex], active: false);
        _currentIndex = index;
        if (IsValid(index)) Paint(_dots[index], active: true);
    }

    public void Next() => SetCurrentDot(_activeDotsAmount == 0 ? _currentIndex + 1 : (_currentIndex + 1) % _activeDotsAmount);

    public void Prev() =>
        SetCurrentDot(_activeDotsAmount == 0 ? _currentIndex - 1 : (_activeDotsAmount + _currentIndex - 1) % _activeDotsAmount);

    public void Show() => Owner.SetActive(true);

    public void Hide() => Owner.SetActive(false);

    private bool IsValid(int index) => index >= 0 && index < _dots.Count;

    private void Paint(Image dot, bool active)
    {
        if (_useSprites) dot.Sprite = active ? _activeSprite : _inactiveSprite;
        else dot.Color = active ? _activeColor : _inactiveColor;
    }
}
