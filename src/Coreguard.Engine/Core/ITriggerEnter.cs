namespace Coreguard.Engine.Core;

/// <summary>Called when a collider of this object starts touching another collider.</summary>
public interface ITriggerEnter
{
    void OnTriggerEnter2D(Physics.Collider2D other);
}
