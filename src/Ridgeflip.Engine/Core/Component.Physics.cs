using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Engine.Core;

public abstract partial class Component
{
    /// <summary>A trigger began to overlap <paramref name="other"/> during the last physics step.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A trigger still overlaps <paramref name="other"/>; called once every physics step after Enter.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>A trigger stopped overlapping <paramref name="other"/> (not called when either collider was disabled).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Two solid colliders touched during the last physics step. The collision is valid during the call only.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Two solid colliders still touch; called once every physics step after Enter.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }

    /// <summary>Two solid colliders stopped touching (not called when either collider was disabled).</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A joint on this object broke under <paramref name="breakForce"/> (its break force or torque limit); the joint component is destroyed at the end of the frame.</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }
}
