/*
 * Looks up the component's scene object, name and transform on first access and serves the stored
 * values from then on.
 */
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Core;

/// <summary>Base of the client's scene components: keeps its object's name, object and transform after the first look-up.</summary>
public abstract class CoreBehaviour : Behaviour
{
    private string? _cachedName;
    private SceneObject? _cachedObject;
    private Transform? _cachedTransform;
    /// <summary>
    /// Flags rather than null checks mark a finished look-up, so even a null result would not be
    /// looked up again.
    /// </summary>
    private bool _nameCached;
    private bool _objectCached;
    private bool _transformCached;

    public string CachedName
    {
        get
        {
            if (!_nameCached)
            {
                // Read once: if the object is renamed later, this property still returns the old
                // name.
                _cachedName = Object.Name;
                _nameCached = true;
            }
            return _cachedName!;
        }
    }

    public SceneObject CachedObject
    {
        get
        {
            if (!_objectCached)
            {
                _cachedObject = Object;
                _objectCached = true;
            }
            return _cachedObject!;
        }
    }

    public Transform CachedTransform
    {
        get
        {
            if (!_transformCached)
            {
                // Goes through Object directly, so it leaves the CachedObject cache unfilled.
                _cachedTransform = Object.Transform;
                _transformCached = true;
            }
            return _cachedTransform!;
        }
    }
}
