namespace Varrow;

/// <summary>One job in the computer player's task queues; two tasks are equal when kind and target are.</summary>
public readonly record struct NPCTask(NPCTaskType type, Entity? target);
