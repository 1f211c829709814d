using System.Numerics;

namespace MergeArena.Game.Board;

/// <summary>Keeps a world-space label turned the way the main camera looks, optionally pushed along its forward axis.</summary>
public sealed class CameraRotateCanvas : Behaviour
{
    public bool BillboardX = true;
    public bool BillboardY = true;
    public bool BillboardZ = true;
    public float OffsetToCamera;
    public Vector3 localStartPosition;
    // Looking the main camera up walks the whole scene; do it only when the one found is gone.
    private Camera _cam;

    protected override void Start()
    {
        localStartPosition = transform.localPosition;
    }

    protected override void Update()
    {
        if (!_cam.IsAlive() || !_cam.isActiveAndEnabled) _cam = Camera.main;
        var cam = _cam;
        if (cam == null) return;
        var camRot = cam.transform.rotation;
        transform.LookAt(transform.position + Q.Rotate(camRot, Q.Forward), Q.Rotate(camRot, Q.Up));
        if (!BillboardX || !BillboardY || !BillboardZ)
        {
            var e = transform.eulerAngles;
            transform.eulerAngles = new Vector3(BillboardX ? e.X : 0f, BillboardY ? e.Y : 0f, BillboardZ ? e.Z : 0f);
        }
        transform.localPosition = localStartPosition;
        transform.position += Q.Rotate(transform.rotation, Q.Forward) * OffsetToCamera;
    }
}
