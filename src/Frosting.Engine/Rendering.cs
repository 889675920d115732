using System.Numerics;

namespace Frosting.Engine;

/// <summary>A perspective camera looking along its local +z, y up.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.98f, 0.9f, 0.9f, 1f);

    /// <summary>The narrowest window shape (width over height) that sees as far to the sides as
    /// <see cref="FieldOfView"/> gives; a narrower window sees more above and below instead of less at the sides, so
    /// what fills a square view stays in a tall one. Zero leaves the vertical field of view fixed at every shape.</summary>
    public float FitAspect { get; set; }

    private float Aspect => Scene.Screen.Height == 0 ? 1 : (float)Scene.Screen.Width / Scene.Screen.Height;

    /// <summary>The vertical field of view, in degrees, the camera draws with in a window of this size.</summary>
    public float FieldOfViewAt(int width, int height) => ViewFieldOfView(FieldOfView, FitAspect, height <= 0 ? 1 : (float)width / height);

    /// <summary>The vertical field of view a camera of <paramref name="fieldOfView"/> and <paramref name="fitAspect"/>
    /// draws with at <paramref name="aspect"/>.</summary>
    public static float ViewFieldOfView(float fieldOfView, float fitAspect, float aspect)
    {
        if (fitAspect <= 0 || aspect <= 0 || aspect >= fitAspect) return fieldOfView;
        float tan = MathF.Tan(fieldOfView * 0.5f * Rotation.Deg2Rad) * fitAspect / aspect;
        return 2 * MathF.Atan(tan) * Rotation.Rad2Deg;
    }

    private float ViewTan => MathF.Tan(FieldOfViewAt(Scene.Screen.Width, Scene.Screen.Height) * 0.5f * Rotation.Deg2Rad);

    /// <summary>Screen pixels (origin bottom left) and a depth in world units in front of the camera, to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = Scene.Screen.Width, h = Scene.Screen.Height;
        float tan = ViewTan;
        float nx = screen.X / w * 2f - 1f, ny = screen.Y / h * 2f - 1f;
        var local = new Vector3(nx * tan * Aspect * screen.Z, ny * tan * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>True when every ray of the view meets the floor y = <paramref name="floorY"/> inside the rectangle
    /// [x0, x1] × [z0, z1], for a camera placed by <paramref name="cameraWorld"/> (looking along its +z). It is enough
    /// that the rays through the four corners of the screen do: a flat rectangle seen through a rectangle of rays is
    /// either met by all the rays between them or missed by a corner one.</summary>
    public static bool ViewMeetsFloor(Matrix4x4 cameraWorld, float fieldOfView, float aspect, float floorY, float x0, float x1, float z0, float z1)
    {
        var eye = cameraWorld.Translation;
        float tan = MathF.Tan(fieldOfView * 0.5f * Rotation.Deg2Rad);
        for (int k = 0; k < 4; k++)
        {
            var local = new Vector3(((k & 1) == 0 ? -1 : 1) * tan * aspect, ((k & 2) == 0 ? -1 : 1) * tan, 1);
            var dir = Vector3.TransformNormal(local, cameraWorld);
            if (dir.Y >= -1e-5f) return false;
            float t = (floorY - eye.Y) / dir.Y;
            if (t <= 0) return false;
            var p = eye + dir * t;
            if (p.X < x0 || p.X > x1 || p.Z < z0 || p.Z > z1) return false;
        }
        return true;
    }

    /// <summary>World to screen pixels; z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tan = ViewTan;
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float nx = local.X / (z * tan * Aspect), ny = local.Y / (z * tan);
        return new Vector3((nx + 1) * 0.5f * Scene.Screen.Width, (ny + 1) * 0.5f * Scene.Screen.Height, local.Z);
    }
}

/// <summary>Triangle mesh with sub-meshes; one material per sub-mesh.</summary>
public sealed class Mesh
{
    private int[][] _subMeshes = { Array.Empty<int>() };

    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colour multiplied with the material colour.</summary>
    public Color[]? Colors { get; set; }
    public Bounds Bounds { get; private set; }
    /// <summary>Bumped on every change, so a renderer can refresh its GPU copy.</summary>
    public int Version { get; private set; }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            var n = new int[value][];
            for (int i = 0; i < value; i++) n[i] = i < _subMeshes.Length ? _subMeshes[i] : Array.Empty<int>();
            _subMeshes = n;
            Version++;
        }
    }

    public void SetTriangles(int[] indices, int subMesh)
    {
        if (subMesh >= _subMeshes.Length) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = indices;
        Version++;
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public int[] Triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set { _subMeshes = new[] { value }; Version++; }
    }

    public void Clear()
    {
        Vertices = Array.Empty<Vector3>();
        Normals = Array.Empty<Vector3>();
        UV = Array.Empty<Vector2>();
        Colors = null;
        _subMeshes = new[] { Array.Empty<int>() };
        Version++;
    }

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
        Version++;
    }

    /// <summary>Smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        foreach (var sub in _subMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                int a = sub[i], b = sub[i + 1], c = sub[i + 2];
                // Left-handed, clockwise front faces: (b - a) × (c - a) points out.
                var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Version++;
    }
}

public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

public sealed class MeshRenderer : Component
{
    // Never written in place (a change puts in a new array), so a clone shares its original's: the nozzle clones a
    // deposit every physics step, and the list holds no scene references to re-point.
    [NotCloned] private Material[] _materials = Array.Empty<Material>();
    [NotCloned] private bool _ownsInstance;

    public bool Enabled { get; set; } = true;
    public bool CastShadows { get; set; } = true;
    /// <summary>Drawn with many objects of the same mesh and materials in one batch (cream deposits).</summary>
    public bool Batched
    {
        get => _batched;
        set
        {
            if (_batched == value) return;
            _batched = value;
            if (IsAttached) Scene.RenderersChanged();
        }
    }
    private bool _batched;

    protected override void OnCloned() => _ownsInstance = false;

    /// <summary>The object's mesh filter. Looked up among the object's few components rather than kept here: the
    /// nozzle clones a renderer every physics step, and a kept reference would make each one a word bigger.</summary>
    public MeshFilter? Filter => IsAttached ? Object.GetComponent<MeshFilter>() : null;

    public Material[] SharedMaterials
    {
        get => _materials;
        set { _materials = (Material[])value.Clone(); _ownsInstance = false; }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) { _materials = Array.Empty<Material>(); return; }
            _materials = WithFirst(_materials, value);
            _ownsInstance = false;
        }
    }

    private static Material[] WithFirst(Material[] materials, Material first)
    {
        var copy = materials.Length == 0 ? new Material[1] : (Material[])materials.Clone();
        copy[0] = first;
        return copy;
    }

    /// <summary>This renderer's own material: the first read copies the shared one, so changes touch this renderer only.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsInstance)
            {
                var src = SharedMaterial ?? new Material("Standard");
                var inst = new Material(src) { Name = src.Name + " (Instance)" };
                _materials = WithFirst(_materials, inst);
                _ownsInstance = true;
            }
            return _materials[0];
        }
        set
        {
            SharedMaterial = value;
            _ownsInstance = true;
        }
    }
}

/// <summary>A picture by name. Pixels are the host's business; the game only needs identity and size.</summary>
public sealed class Sprite(string name, int width = 128, int height = 128)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Optional pixels (RGBA, rows top to bottom) for sprites made by the game itself.</summary>
    public byte[]? Pixels { get; set; }
    public int PixelVersion { get; set; }
    public override string ToString() => $"Sprite({Name})";
}

/// <summary>A named animation: sampled by time, applied to the animated object's transform.</summary>
public sealed class AnimationClip(string name, float length, bool loop, Action<Transform, float> sample)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public Action<Transform, float> Sample { get; } = sample;
}

/// <summary>Plays named clips on its own object.</summary>
public sealed class Animation : Behaviour
{
    private Dictionary<string, AnimationClip> _clips = new();
    [NotCloned] private AnimationClip? _playing;
    [NotCloned] private float _time;

    protected override void OnCloned()
    {
        base.OnCloned();
        _clips = new Dictionary<string, AnimationClip>(_clips);
        _playing = null;
        _time = 0;
    }

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;
    public bool HasClip(string name) => _clips.ContainsKey(name);
    public bool IsPlaying => _playing != null;
    public string? PlayingClip => _playing?.Name;
    public float ClipTime => _time;

    /// <summary>Plays the clip; a clip already playing goes on without going back to its start.</summary>
    public void Play(string name)
    {
        var clip = Clip(name);
        if (_playing == clip) return;
        _playing = clip;
        _time = 0;
    }

    /// <summary>Puts the clip back to its start.</summary>
    public void Rewind(string name)
    {
        var clip = Clip(name);
        if (_playing == clip || _playing == null) { _time = 0; clip.Sample(Transform, 0); }
    }

    public void Stop() { _playing = null; }

    private AnimationClip Clip(string name) =>
        _clips.TryGetValue(name, out var c) ? c : throw new SceneContractException($"\"{Object.Name}\" has no animation clip \"{name}\".");

    public override void Update()
    {
        if (_playing == null) return;
        _time += Time.DeltaTime;
        if (_time > _playing.Length)
        {
            if (_playing.Loop) _time %= _playing.Length;
            else { _time = _playing.Length; _playing.Sample(Transform, _time); _playing = null; return; }
        }
        _playing.Sample(Transform, _time);
    }
}

/// <summary>Holds integer parameters that drive an animated character.</summary>
public sealed class Animator : Behaviour
{
    private Dictionary<string, int> _ints = new();

    protected override void OnCloned()
    {
        base.OnCloned();
        _ints = new Dictionary<string, int>(_ints);
    }

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
}
