namespace Lumen.Backend.Tests.Support;

/// <summary>One answer of the scripted responder: a status and a body, sent after an optional delay or once a gate opens.</summary>
public sealed record ScriptedReply(int Status, string Body, TimeSpan Delay = default, Task? Gate = null);
