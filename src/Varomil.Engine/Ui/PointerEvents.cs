using System.Numerics;

namespace Varomil.Engine.Ui;

/// <summary>What a UI handler is told about a pointer.</summary>
/// <param name="PointerId">Which finger or mouse.</param>
/// <param name="Position">Canvas units, origin bottom-left.</param>
/// <param name="PressTarget">The node this pointer went down on (the one that took its press), if any.</param>
public readonly record struct PointerEventArgs(int PointerId, Vector2 Position, Node? PressTarget);

/// <summary>A pointer went down on this node (or a child without a handler of its own).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventArgs e); }

/// <summary>The pointer that went down on this node was lifted, wherever it is now.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventArgs e); }

/// <summary>A pointer came over this node.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventArgs e); }

/// <summary>A pointer left this node (also when a finger is lifted over it).</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventArgs e); }

/// <summary>A pointer went down and up again on this node.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventArgs e); }
