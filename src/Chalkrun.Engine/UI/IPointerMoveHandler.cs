namespace Chalkrun.Engine.UI;

/// <summary>Moves of a pointer while it is pressed, sent to the element that took the press.</summary>
public interface IPointerMoveHandler { void OnPointerMove(PointerEventData e); }
