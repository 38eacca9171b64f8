using nLoom.UI;
using Platform.Tween;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace Game.UI.Battle
{
    /// <summary>
    /// A dial: dragging a finger around its centre sets <see cref="Angle"/> (0 straight up, positive to the left),
    /// which turns the registered 3D objects about their local vertical (by −Angle) and the registered UI objects
    /// in the screen plane (by Angle).
    /// </summary>
    public sealed class ScrollCircle : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public const float DefaultAngle = 180;

        public sealed class DragEvent : RunaEvent<PointerEvent>;

        public sealed class EndDragEvent : RunaEvent<PointerEvent>;

        public Camera? uiCamera;
        public DragEvent onDragEvent = new();
        public EndDragEvent onEndDragEvent = new();
        private readonly List<GameObject?> _rotationObjs = new();
        private readonly List<GameObject?> _rotationUIObjs = new();

        public float Angle { get; private set; }

        protected override void OnFirstFrame() => Angle = DefaultAngle;

        public void AddRotationObj(GameObject obj) => _rotationObjs.Add(obj);

        public void RemoveRotationObj(GameObject obj) => _rotationObjs.Remove(obj);

        public void AddRotationUIObj(GameObject obj) => _rotationUIObjs.Add(obj);

        public void RemoveRotationUIObj(GameObject obj) => _rotationUIObjs.Remove(obj);

        public void RemoveAllRotationObjs()
        {
            _rotationObjs.Clear();
            _rotationUIObjs.Clear();
        }

        public void OnBeginDrag(PointerEvent eventData) => Rotate(eventData);

        public void OnDrag(PointerEvent eventData)
        {
            Rotate(eventData);
            onDragEvent.Invoke(eventData);
        }

        public void OnEndDrag(PointerEvent eventData)
        {
            Rotate(eventData);
            onEndDragEvent.Invoke(eventData);
        }

        private void Rotate(PointerEvent eventData)
        {
            if (_rotationObjs.Count == 0 && _rotationUIObjs.Count == 0)
            {
                Angle = DefaultAngle;
                return;
            }
            Vector2 p = Vector2.Zero;
            bool inside = Transform is RectTransform rect
                && RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, uiCamera, out p);
            Angle = AngleOf(inside ? p : Vector2.Zero);
            foreach (GameObject? obj in _rotationObjs)
            {
                if (obj == null) continue;
                Vector3 e = obj.Transform.LocalEulerAngles;
                obj.Transform.LocalEulerAngles = new Vector3(e.X, -Angle, e.Z);
            }
            foreach (GameObject? obj in _rotationUIObjs)
            {
                if (obj == null) continue;
                Vector3 e = obj.Transform.LocalEulerAngles;
                obj.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, Angle);
            }
        }

        /// <summary>The signed angle from straight up to <paramref name="p"/> about the screen's normal; the centre counts as straight up.</summary>
        internal static float AngleOf(Vector2 p)
        {
            if (p == Vector2.Zero) p = new Vector2(0, 1);
            return Vector3.SignedAngle(Vector3.Up, new Vector3(p.X, p.Y, 0), Vector3.Forward);
        }
    }

    /// <summary>Shows a result text in the child text "TextTips": typed out at ten characters a second, or at once.</summary>
    public sealed class BattleResultTextAnim : ScriptBehaviour
    {
        public const float SecondsPerCharacter = 0.1f;

        public string TextContent = "";
        private UIText? _textTips;

        protected override void OnFirstFrame()
        {
            Transform? tips = Transform.Find("TextTips");
            _textTips = tips != null ? tips.GetComponent<UIText>() : null;
        }

        /// <summary>Types <see cref="TextContent"/> out (rich-text tags honoured); called by the template's animation.</summary>
        public void ShowTextTipsContent()
        {
            if (_textTips == null || string.IsNullOrEmpty(TextContent)) return;
            Tweens.Play(TextTweens.Typewrite(_textTips, TextContent, TextContent.Length * SecondsPerCharacter, richText: true));
        }

        /// <summary>Shows the whole <see cref="TextContent"/> as plain text, ending any followed text id.</summary>
        public void ShowTipsAllContent()
        {
            if (_textTips == null) return;
            Tweens.Kill(_textTips);
            _textTips.text = TextContent;
        }
    }
}
