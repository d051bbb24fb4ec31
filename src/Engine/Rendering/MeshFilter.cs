namespace Engine;

/// <summary>Holds the mesh a renderer on the same node draws.</summary>
public sealed class MeshFilter : Component
{
    [NonSerialized] private Mesh? _ownCopy;

    private Mesh? _sharedMesh;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            DrawChanges.Bump();
        }
    }

    /// <summary>A private copy of the shared mesh, made on first read, so edits do not touch other users.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!Exists(SharedMesh)) return null;
            if (_ownCopy is null || !ReferenceEquals(_ownCopy, SharedMesh))
            {
                _ownCopy = SharedMesh!.Copy();
                _ownCopy.Name = SharedMesh.Name + " Instance";
                SharedMesh = _ownCopy;
            }
            return _ownCopy;
        }
        set => SharedMesh = value;
    }
}
