using Zelvora.Engine.Rendering;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

namespace UI
{
    /// <summary>A tab's button: highlighted while its tab is the active one, with its title's colour following the state.</summary>
    public class TabButton : Button
    {
        public const float ColorSeconds = 0.3f;

        internal Label? _buttonTitle;
        internal Color _normalTextColor = Color.Gray;
        internal Color _highlightedTextColor = Color.Black;
        internal Color _pressedTextColor = Color.Black;
        internal Graphic? _iconOn;
        internal Graphic? _iconOff;
        private bool _activeTab;
        private Tween? _colorTweener;

        public TabButton() => Transition = Transition.None;

        public bool ActiveTab
        {
            get => _activeTab;
            set
            {
                _activeTab = value;
                UpdateState();
            }
        }

        /// <summary>The state the button shows now.</summary>
        public SelectionState ShownState { get; private set; }

        /// <summary>Applies the state of the current flag at once.</summary>
        public void UpdateState() => DoStateTransition(_activeTab ? SelectionState.Highlighted : SelectionState.Normal, instant: true);

        /// <summary>Pressed shows as pressed; every other state as the flag says.</summary>
        public void DoStateTransition(SelectionState state, bool instant)
        {
            // The requested state counts only when it is Pressed: with the flag false, a request
            // for Highlighted still shows Normal.
            var shown = state == SelectionState.Pressed ? SelectionState.Pressed
                : _activeTab ? SelectionState.Highlighted : SelectionState.Normal;
            ShownState = shown;
            // The icons follow the flag and not `shown`, so pressing an inactive tab recolours the
            // title but leaves the off icon up.
            _iconOn?.Owner.SetActive(_activeTab);
            _iconOff?.Owner.SetActive(!_activeTab);
            UpdateColors(shown, instant);
        }

        /// <summary>
        /// Fades the title alone; `ShownState` and the icons stay as they were.
        /// </summary>
        public void UpdateColors() => UpdateColors(_activeTab ? SelectionState.Highlighted : SelectionState.Normal, instant: false);

        public void UpdateColors(SelectionState state) => UpdateColors(state, instant: false);

        private void UpdateColors(SelectionState state, bool instant)
        {
            if (_buttonTitle == null) return;
            var title = _buttonTitle;
            var target = state switch
            {
                SelectionState.Normal => _normalTextColor,
                SelectionState.Pressed => _pressedTextColor,
                SelectionState.Highlighted => _highlightedTextColor,
                _ => title.Color,
            };
            _colorTweener?.Kill();
            _colorTweener = null;
            // the state itself may change at once, the title's colour always glides to it; a
            // button out of sight has nothing to show and takes the colour straight away
            if (!IsActiveAndEnabled || !Owner.ActiveInHierarchy)
            {
                title.Color = target;
                return;
            }
            _colorTweener = Tweens.To(() => title.Color, c => title.Color = c, target, ColorSeconds)
                .SetTarget(this).OnComplete(() => _colorTweener = null);
        }

        public override void OnPointerDown(PointerEventData e)
        {
            base.OnPointerDown(e);
            DoStateTransition(CurrentState, instant: false);
        }

        public override void OnPointerUp(PointerEventData e)
        {
            base.OnPointerUp(e);
            DoStateTransition(CurrentState, instant: false);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            // The fade writes to the title through its setter, so it must not outlive the button.
            _colorTweener?.Kill();
        }
    }
}
