namespace Chalkrun.Engine.UI;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
