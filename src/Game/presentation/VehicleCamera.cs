using System.Collections;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Core;
using Crestline.Vehicle;

namespace Crestline.Game.Presentation;

/// <summary>
/// The driving camera rig of the player's car: the chase view (its DRIFT style hands over to the
/// vehicle's own follow camera, LOOSE and TIGHT chase with softer or firmer rotation), the hood view,
/// the roadside view with <see cref="FixedCamera"/>, and the top view. The "Camera" and "fov"
/// settings choose the chase style and field of view.
/// </summary>
public sealed class VehicleCamera : Component
{
    public bool isRendering = true;

    /// <summary>The followed car's object.</summary>
    public GameObject? playerCar;

    public Rigidbody? playerRigid;

    /// <summary>Smoothed car speed, m/s.</summary>
    public float playerSpeed;

    public Camera? thisCam;

    /// <summary>Child of the rig that carries the camera.</summary>
    public GameObject? pivot;

    public CameraMode cameraMode = CameraMode.TPS;
    public CameraMode lastCameraMode = CameraMode.TPS;

    /// <summary>The "Camera" setting: 0 DRIFT, 1 LOOSE, 2 TIGHT.</summary>
    public int cameramode = 2;

    public bool useHoodCameraMode = true;
    public bool useFixedCameraMode = true;
    public bool useTopCameraMode;
    public bool useOrthoForTopCamera;
    public bool useOcclusion = true;
    /// <summary>What pulls the camera in front of an obstacle; not cars: another car of a room passing (or standing on the spawn) must not put the camera inside the player's.</summary>
    public int occlusionLayerMask = LayerMask.All & ~LayerMask.Of(VehicleFactory.CarLayer);

    /// <summary>Layer the fixed view's line of sight ignores.</summary>
    public string CameraS = "CameraS";

    public bool useAutoChangeCamera;
    public float autoChangeCameraTimer;
    public int cameraSwitchCount;

    public float TPSDistance = 6f;
    public float TPSHeight = 2f;
    public float TPSRotationDamping = 5f;
    public float TPSPitchAngle = 7f;
    public float TPSYawAngle;
    public float TPSOffsetX;
    public float TPSOffsetY = 0.5f;
    public float TPSMinimumFOV = 50f;
    public float targetFieldOfView = 60f;
    public float minimumOrtSize = 10f;
    public float maximumOrtSize = 20f;
    public float maximumZDistanceOffset = 10f;
    public Vector3 topCameraAngle = new(45f, 45f, 0f);
    public float topCameraDistance = 100f;

    /// <summary>1 follows the car's heading; any other value looks at it from the front.</summary>
    public int direction = 1;

    public Quaternion currentRotation = Quaternion.Identity;
    public Quaternion wantedRotation = Quaternion.Identity;
    public Quaternion orbitRotation = Quaternion.Identity;
    public Vector3 targetPosition;

    /// <summary>
    /// The follow camera the DRIFT style hands the rig to, switched on only in that style: the
    /// vehicle package's own for a car with a vehicle controller, a plain follow camera otherwise.
    /// </summary>
    public Component? DriftCamera;

    /// <summary>The followed car's vehicle controller, when it has one.</summary>
    public VehicleController? playerController;

    /// <summary>The car's hood-camera anchor.</summary>
    public Transform? hoodCameraAnchor;

    public FixedCamera? fixedCam;

    /// <summary>Seconds after a new target during which the chase view snaps instead of easing.</summary>
    public const float SnapSeconds = 1f;

    /// <summary>The part every car model gets: its camera rig.</summary>
    public static readonly Action<GameObject, string> CarModelPart = (car, _) => AddRig(car);

    private double snapUntil;

    /// <summary>Look-ahead of the top view, m.</summary>
    private float zDistanceOffset;

    /// <summary>
    /// Builds a camera rig: the rig object with this component and a stand-in follow camera,
    /// a pivot child and the camera under it. A car model adds one under its root.
    /// </summary>
    public static VehicleCamera CreateRig(Scene scene, string name = "CameraRig", Transform? parent = null)
    {
        var rig = scene.CreateObject(name);
        if (parent is not null)
        {
            rig.Transform.SetParent(parent, false);
        }

        var pivot = rig.CreateChild("Pivot");
        var camObject = pivot.CreateChild("Camera");
        camObject.Tag = Camera.MainCameraTag;
        var cam = camObject.AddComponent<Camera>();
        cam.FarClipPlane = 4000f;
        cam.NearClipPlane = 0.2f;
        cam.Depth = 10f;
        var follow = rig.AddComponent<FollowCamera>();
        follow.Enabled = false;
        var package = rig.AddComponent<VehicleCameraController>();
        package.Enabled = false;
        package.cameraTransform = rig.Transform;
        var vc = rig.AddComponent<VehicleCamera>();
        vc.thisCam = cam;
        vc.pivot = pivot;
        vc.DriftCamera = follow;
        return vc;
    }

    /// <summary>
    /// Gives a car its camera rig and hood-camera anchor; the rig follows the car from the first
    /// frame. Every car model gets one (only the owner's is kept in a room).
    /// </summary>
    public static VehicleCamera AddRig(GameObject car)
    {
        if (car.GetComponentInChildren<HoodCameraAnchor>(true) is null)
        {
            var hood = car.CreateChild("HoodCamera");
            hood.Transform.LocalPosition = new Vector3(0, 1.15f, 0.25f);
            hood.AddComponent<HoodCameraAnchor>();
        }

        // It takes the car up when it first runs; until then it rides on the car like any part.
        var vc = CreateRig(car.Scene, "CameraRig", car.Transform);
        vc.playerCar = car;

        // The game's cars are drawn full size: sit far enough back to see the road past them.
        vc.TPSDistance = 10f;
        vc.TPSHeight = 8f;
        vc.TPSPitchAngle = -5f;
        return vc;
    }

    /// <summary>Makes every car model of <paramref name="host"/> carry a camera rig.</summary>
    public static void AddToCarModels(GameHost host) => Multiplayer.CarPrefabs.AddPart(host, CarModelPart);

    /// <summary>Reads the settings and resets the camera.</summary>
    public void set()
    {
        var prefs = Services.Get<GameStores>().Prefs;
        cameramode = prefs.GetInt("Camera", 2);
        TPSMinimumFOV = prefs.GetFloat("fov", 70f);
        TPSRotationDamping = cameramode == 1 ? 3f : 4f;
        ResetCamera();
    }

    /// <summary>The view button: next view of the cycle TPS, FPS, FIXED, TOP, skipping those not available.</summary>
    public void ChangeCamera()
    {
        while (true)
        {
            cameraSwitchCount++;
            if (cameraSwitchCount >= 4)
            {
                cameraSwitchCount = 0;
                cameraMode = CameraMode.TPS;
                return;
            }

            switch (cameraSwitchCount)
            {
                case 1 when useHoodCameraMode && hoodCameraAnchor is not null:
                    cameraMode = CameraMode.FPS;
                    return;
                case 2 when useFixedCameraMode && fixedCam is not null:
                    cameraMode = CameraMode.FIXED;
                    return;
                case 3 when useTopCameraMode:
                    cameraMode = CameraMode.TOP;
                    return;
            }
        }
    }

    public void ChangeCamera(CameraMode mode)
    {
        cameraMode = mode;
        cameraSwitchCount = (int)mode;
    }

    public void ToggleCamera(bool state) => isRendering = state;

    /// <summary>Follows <paramref name="car"/> from now on.</summary>
    public void SetTarget(GameObject car)
    {
        playerCar = car;
        playerRigid = null;
        LookUp();
    }

    /// <summary>Detaches the rig and forgets the car.</summary>
    public void RemoveTarget()
    {
        Transform.SetParent(null);
        playerCar = null;
        playerRigid = null;
        playerController = null;
        hoodCameraAnchor = null;
        SetDriftCamera(false);
        if (DriftCamera is FollowCamera follow)
        {
            follow.target = null;
        }
        else if (DriftCamera is VehicleCameraController package)
        {
            package.target = null;
        }
    }

    /// <summary>Puts the rig into the current view's starting pose.</summary>
    public void ResetCamera()
    {
        if (fixedCam is not null)
        {
            fixedCam.canTrackNow = false;
        }

        if (pivot is not null)
        {
            pivot.Transform.LocalPosition = Vector3.Zero;
            pivot.Transform.LocalRotation = Quaternion.Identity;
        }

        if (thisCam is not null)
        {
            thisCam.Transform.LocalPosition = Vector3.Zero;
            thisCam.Transform.LocalRotation = Quaternion.Identity;
            thisCam.Orthographic = false;
        }

        orbitRotation = Quaternion.Identity;
        switch (cameraMode)
        {
            case CameraMode.TPS:
                Transform.SetParent(null);
                targetFieldOfView = TPSMinimumFOV;
                break;
            case CameraMode.FPS:
                if (hoodCameraAnchor is not null)
                {
                    Transform.SetParent(hoodCameraAnchor, false);
                    Transform.LocalPosition = Vector3.Zero;
                    Transform.LocalRotation = Quaternion.Identity;
                    hoodCameraAnchor.GameObject.GetComponent<HoodCameraAnchor>()?.FixShake();
                }

                targetFieldOfView = 75f;
                break;
            case CameraMode.FIXED:
                if (fixedCam is not null)
                {
                    Transform.SetParent(fixedCam.Transform, false);
                    Transform.LocalPosition = Vector3.Zero;
                    Transform.LocalRotation = Quaternion.Identity;
                    fixedCam.canTrackNow = true;
                }

                targetFieldOfView = 60f;
                break;
            case CameraMode.TOP:
                Transform.SetParent(null);
                targetFieldOfView = minimumOrtSize;
                if (playerCar is not null)
                {
                    var car = playerCar.Transform;
                    targetPosition = car.Position + (car.Forward * zDistanceOffset);
                    Transform.Position = car.Position;
                }

                break;
        }
    }

    protected override void Awake()
    {
        thisCam ??= GetComponentInChildren<Camera>(true);
        if (pivot is null && thisCam is not null && thisCam.Transform.Parent is { } p && p != Transform)
        {
            pivot = p.GameObject;
        }

        snapUntil = Time.Time + SnapSeconds;
        set();
    }

    protected override void Update()
    {
        if (thisCam is null)
        {
            return;
        }

        if (!isRendering)
        {
            if (thisCam.GameObject.ActiveSelf)
            {
                thisCam.GameObject.SetActive(false);
            }

            return;
        }

        thisCam.GameObject.SetActive(true);
        if (playerCar is null || playerCar.IsDestroyed || playerRigid is null)
        {
            LookUp();
            return;
        }

        // The view key or pad button does what the on-screen view button does.
        if (InputActions.Of(Host).Pressed(GameAction.CameraView))
        {
            ChangeCamera();
        }

        var dt = Time.DeltaTime;
        var speed = playerController?.speed ?? playerRigid.Velocity.Length();
        playerSpeed = float.Lerp(playerSpeed, MathF.Abs(speed), MathUtil.Clamp01(5f * dt));
        thisCam.FieldOfView = float.Lerp(thisCam.FieldOfView, targetFieldOfView, MathUtil.Clamp01(5f * dt));
    }

    protected override void LateUpdate()
    {
        if (playerCar is null || playerCar.IsDestroyed || playerRigid is null || !playerCar.ActiveInHierarchy)
        {
            return;
        }

        switch (cameraMode)
        {
            case CameraMode.TPS when cameramode <= 0:
                DriftStep();
                break;
            case CameraMode.TPS:
                ChaseStep();
                break;
            case CameraMode.FPS:
                HoodStep();
                break;
            case CameraMode.FIXED:
                FixedStep();
                break;
            case CameraMode.TOP:
                TopStep();
                break;
        }

        if (cameraMode != lastCameraMode)
        {
            ResetCamera();
        }

        lastCameraMode = cameraMode;
        autoChangeCameraTimer += Time.DeltaTime;
        if (autoChangeCameraTimer > 10f && useAutoChangeCamera)
        {
            autoChangeCameraTimer = 0f;
            ChangeCamera();
        }
    }

    private void LookUp()
    {
        if (playerCar is null || playerCar.IsDestroyed)
        {
            return;
        }

        playerController = playerCar.GetComponentInParent<VehicleController>() ?? playerCar.GetComponentInChildren<VehicleController>(true);
        var package = GetComponent<VehicleCameraController>();
        var follow = GetComponent<FollowCamera>();
        var wiredByHand = DriftCamera is not null && DriftCamera != package && DriftCamera != follow;
        if (!wiredByHand && playerController is not null && package is not null)
        {
            package.target = playerController;
            DriftCamera = package;
            if (follow is not null)
            {
                follow.Enabled = false;
            }
        }
        else if (!wiredByHand && follow is not null)
        {
            follow.target = playerCar.Transform;
            DriftCamera = follow;
            if (package is not null)
            {
                package.Enabled = false;
            }
        }

        playerRigid = playerController?.rigidbody ?? playerCar.GetComponentInParent<Rigidbody>() ?? playerCar.GetComponentInChildren<Rigidbody>(true);
        hoodCameraAnchor = playerCar.GetComponentInChildren<HoodCameraAnchor>(true)?.Transform;
        fixedCam ??= Events.DrivingContext.Of(this)?.FixedCamera;
        if (fixedCam is not null)
        {
            fixedCam.car = playerCar;
            fixedCam.vehicleCamera = this;
        }

        snapUntil = Time.Time + SnapSeconds;
        ResetCamera();
    }

    private void SetDriftCamera(bool on)
    {
        if (DriftCamera is not null)
        {
            DriftCamera.Enabled = on;
        }
    }

    private void DriftStep() => SetDriftCamera(true);

    private void ChaseStep()
    {
        SetDriftCamera(false);
        var car = playerCar!.Transform;
        var dt = Time.DeltaTime;
        wantedRotation = car.Rotation;
        if (direction != 1)
        {
            wantedRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * wantedRotation;
        }

        currentRotation = Time.Time < snapUntil
            ? wantedRotation
            : Quaternion.Slerp(currentRotation, wantedRotation, 1f - MathF.Exp(-TPSRotationDamping * dt));

        var back = Vector3.Transform(Vector3.UnitZ, currentRotation * orbitRotation);
        Transform.Position = car.Position - (back * TPSDistance * 0.66f) + (Vector3.UnitY * TPSHeight * 0.2f);

        var lead = Vector3.Distance(car.Position, playerRigid!.WorldCenterOfMass);
        Transform.LookAt(car.Position + (car.Forward * lead));
        Transform.Position += (Transform.Right * TPSOffsetX) + (Transform.Up * TPSOffsetY);
        var pitch = TPSPitchAngle * float.Lerp(1f, 0.75f, MathUtil.Clamp01(playerSpeed / 100f));
        Transform.Rotate(new Vector3(pitch, 0f, TPSYawAngle));

        if (useOcclusion && Blocked(car.Position, Transform.Position, occlusionLayerMask, out var hit))
        {
            Transform.Position = hit.Point + (hit.Normal * 0.2f);
        }
    }

    private void HoodStep()
    {
        SetDriftCamera(false);
        var want = playerCar!.Transform.Rotation * orbitRotation;
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, want, MathUtil.Clamp01(50f * Time.DeltaTime));
    }

    private void FixedStep()
    {
        SetDriftCamera(false);
        if (fixedCam is null)
        {
            return;
        }

        if (fixedCam.Transform.Parent is not null)
        {
            fixedCam.Transform.SetParent(null);
        }

        if (useOcclusion)
        {
            var ignored = CameraLayers.NameToLayer(CameraS);
            var mask = ignored >= 0 ? LayerMask.All & ~(1 << ignored) : LayerMask.All;
            if (Blocked(playerCar!.Transform.Position, Transform.Position, mask, out _))
            {
                fixedCam.ChangePosition();
            }
        }
    }

    private void TopStep()
    {
        SetDriftCamera(false);
        var car = playerCar!.Transform;
        var share = MathUtil.Clamp01(MathF.Abs(playerSpeed) / 100f);
        if (thisCam is not null)
        {
            thisCam.Orthographic = useOrthoForTopCamera;
        }

        zDistanceOffset = float.Lerp(0f, maximumZDistanceOffset, share);
        var size = float.Lerp(minimumOrtSize, maximumOrtSize, share);
        targetFieldOfView = size;
        if (thisCam is not null)
        {
            thisCam.OrthographicSize = size;
        }

        targetPosition = car.Position + (car.Forward * zDistanceOffset);
        Transform.Position = targetPosition;
        Transform.Rotation = MathUtil.FromEulerDegrees(topCameraAngle);
        if (pivot is not null)
        {
            pivot.Transform.LocalPosition = new Vector3(0, 0, -topCameraDistance);
        }
    }

    /// <summary>Whether a solid collider that is not part of the car lies between two points.</summary>
    private bool Blocked(Vector3 from, Vector3 to, int mask, out RaycastHit hit)
    {
        var world = PhysicsWorld.Of(Host);
        if (world.Linecast(from, to, out hit, mask, QueryTriggerInteraction.Ignore, playerRigid)
            && !hit.Collider.IsTrigger
            && !FixedCamera.IsPartOf(hit.Collider, playerCar!, playerRigid))
        {
            return true;
        }

        return false;
    }
}
