/*
 * Describes one add, remove, replace or move in an indexed collection as an immutable value
 * compared by content.
 */
namespace Lunaveils.Engine.Reactive;

public readonly record struct CollectionAddEvent<T>(int Index, T Value);

public readonly record struct CollectionRemoveEvent<T>(int Index, T Value);

public readonly record struct CollectionReplaceEvent<T>(int Index, T OldValue, T NewValue);

public readonly record struct CollectionMoveEvent<T>(int OldIndex, int NewIndex, T Value);
