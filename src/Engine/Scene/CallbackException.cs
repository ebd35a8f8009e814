namespace Engine.Scene;

/// <summary>A lifecycle callback, routine step or system failed; the inner exception says how.</summary>
public sealed class CallbackException(string message, Exception inner) : Exception(message, inner);
