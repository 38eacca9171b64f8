using RunaEngine;
using RunaEngine.EventSystems;

namespace Game.UI
{
    /// <summary>
    /// Raises <see cref="onTopDownEvent"/> for a one-finger swipe that starts in the top ninth of the screen and
    /// runs downwards, more vertically than sideways, for at least 30 pixels (the developer tools' gesture).
    /// </summary>
    public sealed class DebugEventDispatcher : ScriptBehaviour
    {
        public const float MinDistance = 30;

        public sealed class TopDownEvent : RunaEvent;

        public TopDownEvent onTopDownEvent = new();
        private Vector2 _startPos;

        public void RemoveAllEventListeners() => onTopDownEvent.RemoveAllListeners();

        protected override void OnFrame()
        {
            if (Input.TouchCount != 1) return;
            Vector3 pointer = Input.MousePosition;
            var at = new Vector2(pointer.X, pointer.Y);
            if (Input.GetMouseButtonDown(0)) _startPos = at;
            if (Input.GetMouseButtonUp(0) && IsTopDown(_startPos, at, Screen.Height)) onTopDownEvent.Invoke();
        }

        /// <summary>Whether a press at <paramref name="start"/> let go at <paramref name="end"/> is the gesture (y grows upward).</summary>
        internal static bool IsTopDown(Vector2 start, Vector2 end, int screenHeight) =>
            Vector2.Distance(start, end) >= MinDistance
            && end.Y < start.Y
            && MathF.Abs(start.X - end.X) < MathF.Abs(start.Y - end.Y)
            && start.Y >= screenHeight * 8 / 9;
    }

    /// <summary>The drag events of an element as script events; a drag begun with more than one finger is ignored.</summary>
    public class DragEventDispatcher : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public sealed class BeginDragEvent : RunaEvent<PointerEvent>;

        public sealed class DragEvent : RunaEvent<PointerEvent>;

        public sealed class EndDragEvent : RunaEvent<PointerEvent>;

        public BeginDragEvent onBeginDragEvent = new();
        public DragEvent onDragEvent = new();
        public EndDragEvent onEndDragEvent = new();
        private bool _start;

        /// <summary>Whether a drag move is dropped while several fingers are down.</summary>
        protected virtual bool MovesNeedOneFinger => false;

        public void OnBeginDrag(PointerEvent eventData)
        {
            if (Input.TouchCount > 1) return;
            _start = true;
            onBeginDragEvent.Invoke(eventData);
        }

        public void OnDrag(PointerEvent eventData)
        {
            if (!_start || (MovesNeedOneFinger && Input.TouchCount > 1)) return;
            onDragEvent.Invoke(eventData);
        }

        public void OnEndDrag(PointerEvent eventData)
        {
            if (!_start) return;
            onEndDragEvent.Invoke(eventData);
            _start = false;
        }

        public void RemoveAllListeners()
        {
            onBeginDragEvent.RemoveAllListeners();
            onDragEvent.RemoveAllListeners();
            onEndDragEvent.RemoveAllListeners();
        }
    }

    /// <summary>As <see cref="DragEventDispatcher"/>, and a second finger added during a drag also stops its move events.</summary>
    public sealed class DragUIEventDispatcher : DragEventDispatcher
    {
        protected override bool MovesNeedOneFinger => true;
    }

    /// <summary>Raises <see cref="onKeyDownEvent"/> for each of Escape and Return that went down this frame, in that order.</summary>
    public sealed class KeyboardEventDispatcher : ScriptBehaviour
    {
        public sealed class KeyDownEvent : RunaEvent<KeyCode>;

        public KeyDownEvent onKeyDownEvent = new();
        private readonly List<KeyCode> _codes = [KeyCode.Escape, KeyCode.Return];

        protected override void OnFrame()
        {
            foreach (KeyCode code in _codes)
            {
                if (Input.GetKeyDown(code)) onKeyDownEvent.Invoke(code);
            }
        }
    }

    /// <summary>
    /// A transparent layer that receives pointer and drag events and, while <see cref="Enable"/> is on, forwards
    /// them to the first element behind it that handles them (skipping itself and other pass-on layers), so that
    /// a full-screen overlay can observe input and still let it through.
    /// </summary>
    public sealed class EventPassOn : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        [Persist] private bool enable;
        private bool _dragging;
        private PointerEvent? _dragData;
        private GameObject? _pointerPress;
        private GameObject? _pointerDrag;

        public bool dragging => _dragging;

        public bool Enable
        {
            get => enable;
            set
            {
                enable = value;
                if (!value && _dragging) EndForwardedDrag(_dragData);
            }
        }

        public void OnPointerDown(PointerEvent eventData)
        {
            _pointerPress = null;
            _pointerDrag = null;
            _dragging = false;
            if (!enable) return;
            GameObject? behind = PassOn.FirstBehind<EventPassOn>(GameObject, eventData);
            _pointerPress = EventExecutor.GetEventHandler<IPointerDownHandler>(behind);
            _pointerDrag = EventExecutor.GetEventHandler<IDragHandler>(behind);
            if (_pointerPress != null) EventExecutor.Execute(_pointerPress, eventData, EventExecutor.PointerDown);
        }

        public void OnPointerUp(PointerEvent eventData)
        {
            if (enable && _pointerPress != null) EventExecutor.Execute(_pointerPress, eventData, EventExecutor.PointerUp);
        }

        public void OnPointerClick(PointerEvent eventData)
        {
            if (!enable || _pointerPress == null) return;
            GameObject? behind = PassOn.FirstBehind<EventPassOn>(GameObject, eventData);
            if (EventExecutor.GetEventHandler<IPointerClickHandler>(behind) == _pointerPress)
                EventExecutor.Execute(_pointerPress, eventData, EventExecutor.PointerClick);
        }

        public void OnInitializePotentialDrag(PointerEvent eventData)
        {
            if (enable && _pointerDrag != null) EventExecutor.Execute(_pointerDrag, eventData, EventExecutor.InitializePotentialDrag);
        }

        public void OnBeginDrag(PointerEvent eventData)
        {
            if (!enable) return;
            if (_pointerDrag != null) EventExecutor.Execute(_pointerDrag, eventData, EventExecutor.BeginDrag);
            if (_pointerPress != null && _pointerPress != _pointerDrag)
            {
                // A press that turned into a drag of another receiver is released.
                EventExecutor.Execute(_pointerPress, eventData, EventExecutor.PointerUp);
                _pointerPress = null;
            }
            _dragging = true;
            _dragData = eventData;
        }

        public void OnDrag(PointerEvent eventData)
        {
            if (!enable) return;
            if (_pointerDrag != null) EventExecutor.Execute(_pointerDrag, eventData, EventExecutor.Drag);
            _dragData = eventData;
        }

        public void OnEndDrag(PointerEvent eventData)
        {
            if (enable) EndForwardedDrag(eventData);
        }

        protected override void OnDisabled()
        {
            if (_dragging && enable) EndForwardedDrag(_dragData);
        }

        private void EndForwardedDrag(PointerEvent? eventData)
        {
            if (_pointerDrag != null && eventData != null) EventExecutor.Execute(_pointerDrag, eventData, EventExecutor.EndDrag);
            _dragging = false;
        }
    }

    internal static class PassOn
    {
        [ThreadStatic] private static List<RaycastResult>? s_hits;

        /// <summary>
        /// The first UI hit under the pointer, in the event system's hit order, that is neither <paramref name="self"/>
        /// nor carries a <typeparamref name="TLayer"/>; null when there is none (or no event system).
        /// </summary>
        public static GameObject? FirstBehind<TLayer>(GameObject self, PointerEvent eventData) where TLayer : class
        {
            EventSystem? events = EventSystem.Current;
            if (events == null) return null;
            List<RaycastResult> hits = s_hits ??= new();
            hits.Clear();
            events.RaycastAll(eventData, hits);
            try
            {
                foreach (RaycastResult hit in hits)
                {
                    GameObject? go = hit.GameObject;
                    if (go == null || go == self || go.GetComponent<TLayer>() != null) continue;
                    return go;
                }
                return null;
            }
            finally
            {
                hits.Clear();
            }
        }
    }
}

/// <summary>Forwards clicks to the nearest click handler of the first element behind it, skipping other click pass-on layers.</summary>
public sealed class ClickPassOn : ScriptBehaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEvent eventData)
    {
        GameObject? behind = Game.UI.PassOn.FirstBehind<ClickPassOn>(GameObject, eventData);
        if (behind != null) EventExecutor.ExecuteHierarchy<IPointerClickHandler>(behind, eventData, EventExecutor.PointerClick);
    }
}
