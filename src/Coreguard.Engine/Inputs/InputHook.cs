namespace Coreguard.Engine.Inputs;

/// <summary>Sees, and may change, the input of the coming frame before the world gets it (bots play through it).</summary>
public delegate void InputHook(ref InputSnapshot snapshot);
