using System.Numerics;
using Fellwright.Content.Placeholder;
using Fellwright.Content.UiKit;
using Fellwright.Content.Units;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Platform;
using Fellwright.Platform.Controls;
using Fellwright.Platform.Tweening;
using TaviGames.CombatSystem;

namespace Fellwright.Content.Demo;

/// <summary>Adds the interactive stand-ins to the field: colliders, the walkers, the cameras and the UI.</summary>
public static class ForestDemo
{
    public const int GroundLayer = 8;
    public const int PickupLayer = 12;
    public const string LogsId = "logs";
    public const string ResourcesSaveKey = "resources";
    public const string CarriedLogsSaveKey = "player_logs";

    /// <summary>The level's logs: its currency until trucks pay money.</summary>
    public static Resource CreateLogs()
    {
        var logs = DataAsset.Create<Resource>("Logs");
        logs._id = LogsId;
        logs._displayName = "Logs";
        logs._icon = Sprite.CreateIcon("Log", SpriteShape.Circle, new Color(0.70f, 0.48f, 0.26f));
        var model = SceneObject.CreateTemplate("Log Model");
        var mesh = Primitives.Create(PrimitiveType.Cylinder, "Log", new Color(0.78f, 0.55f, 0.30f), model.Transform);
        mesh.Transform.LocalRotation = Rot.Euler(0f, 0f, 90f); // lying, its length across the carrier's back
        mesh.Transform.LocalScale = new Vector3(0.26f, 0.36f, 0.26f);
        logs._modelTemplate = model;
        return logs;
    }

    /// <summary>The saved home of the level's resources, in the level's own database.</summary>
    public static ResourceSystem CreateResourceSystem(Resource logs, int databaseId)
    {
        var system = DataAsset.Create<ResourceSystem>("Level Resources");
        system._databaseId = databaseId;
        system._saveSystemKey = ResourcesSaveKey;
        system._resources = new Resource?[] { logs };
        return system;
    }

    public static void Build(PlaceholderScene.Field field, Resource logs)
    {
        LayerNames.Set(GroundLayer, "Ground");
        LayerNames.Set(PickupLayer, "Pickup");
        // Logs on the ground are found by the gatherer's overlap query; they need no contacts of their own.
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(PickupLayer, layer);
        BuildResourcePool(logs);

        // A thick slab under the plane, so fast logs cannot fall through it.
        var ground = field.Ground.SceneObject;
        ground.Layer = GroundLayer;
        var slab = ground.AddComponent<BoxCollider>();
        slab.Center = new Vector3(0f, -0.5f / field.Ground.LocalScale.Y, 0f);
        slab.Size = new Vector3(10f, 1f / field.Ground.LocalScale.Y, 10f);

        var pool = new SceneObject("Log Pool").AddComponent<DemoLogPool>();
        pool._pooledObject = LogTemplate().GetComponent<DemoPiece>();
        pool._startSize = 16;
        pool._maxSize = 64;
        var units = ChoppableUnits.CreateAssets();
        ChoppableUnits.BuildEffects().SceneObject.AddComponent<DemoEffectWarmup>();
        foreach (var tree in field.Trees)
        {
            var trunk = tree.SceneObject.AddComponent<CapsuleCollider>();
            trunk.Radius = 0.45f;
            trunk.Height = 3.2f;
            trunk.Center = new Vector3(0f, 1.6f, 0f);
            ChoppableUnits.AddTreeHealth(tree.SceneObject, units);
            tree.SceneObject.AddComponent<DemoChoppable>().Model = ModelAsChild(tree);
            if (!WithinSawReach(tree.Position)) AddLogDrops(tree.SceneObject, logs);
            var obstacle = tree.SceneObject.AddComponent<NavMeshObstacle>();
            obstacle.Shape = NavMeshObstacleShape.Capsule;
            obstacle.Radius = 0.6f;
        }
        foreach (var rock in field.Rocks)
        {
            var body = rock.SceneObject.AddComponent<SphereCollider>();
            body.Radius = 0.7f;
            body.Center = new Vector3(0f, 0.4f, 0f);
            rock.SceneObject.AddComponent<NavMeshObstacle>().Radius = 0.8f;
        }

        var agent = field.Lumberjack.SceneObject.AddComponent<NavMeshAgent>();
        agent.Speed = 3.5f;
        agent.StoppingDistance = 0.3f;

        var player = Primitives.CreateModel(Models.Person(), "Player", new Color(0.25f, 0.45f, 0.85f)).At(new Vector3(-6f, 0f, -6f), 40f).SceneObject;
        player.Tag = "Player";
        var controller = player.AddComponent<CharacterController>();
        controller.Radius = 0.4f;
        controller.Height = 1.8f;
        controller.Center = new Vector3(0f, 0.9f, 0f);
        var mover = player.AddComponent<DemoJoystickMover>();
        var column = BuildCarriedColumn(player, logs);

        var zone = field.Truck.SceneObject.CreateChild("Truck Zone");
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.IsTrigger = true;
        zoneBox.Size = new Vector3(5f, 2f, 6f);
        zoneBox.Center = new Vector3(0f, 1f, 0f);
        var counter = zone.AddComponent<TriggerCounter>();
        counter._triggerType = TriggerType.Tag;
        counter._stringValue = "Player";
        zone.AddComponent<DemoTruckZone>().Truck = field.Truck;
        var unloader = player.AddComponent<DemoStackUnloader>();
        unloader.Zone = counter;
        unloader.Truck = field.Truck;
        unloader.Column = column;
        BuildShed(new Vector3(-11.2f, 0f, 2f));

        BuildSaw(field.Tractor.SceneObject);

        var router = new SceneObject("Tap Router").AddComponent<DemoTapRouter>();
        router.Walker = agent;

        var overview = BuildCameras(field.Tractor);
        BuildUi(mover, overview, logs);
    }

    /// <summary>The pooled logs a chopped tree drops: a pick-up trigger on its own layer, the model from the resource.</summary>
    private static void BuildResourcePool(Resource logs)
    {
        var template = SceneObject.CreateTemplate("Log Pickup");
        template.Layer = PickupLayer;
        var trigger = template.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.45f;
        var log = template.AddComponent<ResourceObject>();
        log._collider = trigger;
        template.AddComponent<DemoPickupLifetime>();
        var pool = new SceneObject("Resource Pools").AddComponent<ResourceObjectPool>();
        pool._pooledObject = log;
        pool._keys = new[] { logs };
        pool._startSize = 40;
        pool._maxSize = 200;
        // A chop every half second, each log lying up to 15 s: about 30 out at once, so 40 are made up front.
        pool.SceneObject.AddComponent<DemoPoolWarmUp>().Resource = logs;
    }

    /// <summary>
    /// Whether the tractor's saw reaches a tree from its loop (4 m from the tractor, plus the trunk
    /// and a margin). Those trees drop no logs: at a log a strike the saw would bury its track, and
    /// gathering them is the vacuum's job once the forest lands.
    /// </summary>
    private static bool WithinSawReach(Vector3 tree)
    {
        float fromTrack = MathF.Abs(new Vector2(tree.X, tree.Z).Length() - CircleDriver.DefaultRadius);
        return fromTrack < 5.5f;
    }

    /// <summary>Every chop that costs the tree health drops a log to gather, jumping out around it.</summary>
    private static void AddLogDrops(SceneObject tree, Resource logs)
    {
        var dropper = tree.AddComponent<UnitDamageResourceDropper>();
        dropper._resource = logs;
        dropper._resourceValue = new IntReference { _value = 1 };
        // A tap takes 25 health: one log a tap, four a tree before it regrows.
        dropper._resourceAmountPerHitPoint = new FloatReference { _value = 0.04f };
        dropper._resourceDropRadius = 2.2f;
        dropper._jumpTweenSettings = new ObjectJumpTweenSettings { Duration = 0.55f, JumpPower = 1.6f, Ease = Ease.Linear };
        dropper._downScaleTweenSettings = new ObjectScaleTweenSettings { Duration = 0.55f, EndScale = Vector3.One, Ease = Ease.OutBack };
        var drops = tree.CreateChild("Drops").Transform;
        drops.LocalPosition = new Vector3(0f, 1.4f, 0f);
        dropper._resourceDropsOrigin = drops;
    }

    /// <summary>The swaying column of logs on the player's back, saved with the level.</summary>
    private static ShiftedSingleColumnResourceStack BuildCarriedColumn(SceneObject player, Resource logs)
    {
        var tracker = player.AddComponent<CharacterMoveIntensityTracker>();
        var back = player.CreateChild("Back");
        back.Transform.LocalPosition = new Vector3(0f, 1.25f, -0.42f);
        var joint = back.CreateChild("Sway Joint");
        joint.AddComponent<DemoSwayJoint>();
        var sway = back.AddComponent<ObjectStackShiftSource>();
        sway._shiftIntensitySource = tracker;
        sway._shiftJoint = joint.Transform;
        // Twenty logs high at most: the top one leans back half a metre at full sway, the bottom not at all.
        sway._maxHeight = 20f;
        sway._multiplier = 0.5f;
        sway._shiftSpeed = 1.5f;
        sway._heightCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var column = back.AddComponent<ShiftedSingleColumnResourceStack>();
        column._objectOffset = new Vector3(0f, 0.27f, 0f);
        column._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Jump, Duration = 0.35f, RotationDuration = 0.35f, AnimPower = 1.2f };
        column._animateAdjustment = true;
        column._adjustAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Move, Duration = 0.15f, RotationDuration = 0.15f };
        var saver = back.AddComponent<ResourceObjectStackValueOnlySaveHandler>();
        saver._saveSystemKey = CarriedLogsSaveKey;
        saver._resource = logs;
        saver._resourceStack = column;
        var gatherer = player.AddComponent<DemoLogGatherer>();
        gatherer.Column = column;
        gatherer.Logs = logs;
        return column;
    }

    /// <summary>Moves the tree's look to a child, which can shake and sink while the trunk's collider stays put.</summary>
    private static Transform ModelAsChild(Transform tree)
    {
        var look = tree.SceneObject.GetComponent<MeshRenderer>()!;
        var model = Primitives.CreateModel(tree.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!, "Model", parent: tree);
        model.SharedMaterial = look.SharedMaterial;
        model.IsStatic = look.IsStatic; // still scenery: a shake or a fall only rebuilds its area
        look.Enabled = false;
        return model.Transform;
    }

    /// <summary>The tractor cuts the trees it passes: a spinning blade on its front shows while it saws.</summary>
    private static void BuildSaw(SceneObject tractor)
    {
        tractor.AddComponent<DemoDriverMotion>();
        var blade = Primitives.Create(PrimitiveType.Cylinder, "Saw Blade", new Color(0.78f, 0.8f, 0.84f), tractor.Transform);
        var axle = blade.SceneObject.Transform;
        axle.LocalPosition = new Vector3(0f, 0.7f, 2.1f);
        axle.LocalRotation = Rot.Euler(0f, 0f, 90f);
        axle.LocalScale = new Vector3(1.2f, 0.05f, 1.2f);
        blade.SceneObject.AddComponent<DemoSpin>();
        ChoppableUnits.AddSaw(tractor, blade.SceneObject);
        // The real saw strikes every 0.1 s; the stand-in strikes less often, at the same 20 a second,
        // so that each floating number can be read.
        tractor.AddComponent<DemoSaw>().AttackInterval = 0.5f;
    }

    /// <summary>A small shed whose door swings open when the player comes near and shuts 2 s after they leave.</summary>
    private static void BuildShed(Vector3 at)
    {
        var shed = new SceneObject("Shed");
        shed.Transform.Position = at;
        shed.Transform.Rotation = Rot.Euler(0f, -90f, 0f); // the door faces the field
        var wood = new Color(0.55f, 0.38f, 0.24f);
        var body = Primitives.Create(PrimitiveType.Cube, "Walls", wood, shed.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        body.Transform.LocalScale = new Vector3(2.6f, 2.2f, 2.2f);
        var roof = Primitives.Create(PrimitiveType.Cube, "Roof", new Color(0.72f, 0.22f, 0.18f), shed.Transform);
        roof.Transform.LocalPosition = new Vector3(0f, 2.35f, 0f);
        roof.Transform.LocalScale = new Vector3(3f, 0.3f, 2.6f);
        shed.AddComponent<NavMeshObstacle>().Size = new Vector3(2.6f, 2.2f, 2.2f);
        shed.AddComponent<BoxCollider>().Size = new Vector3(2.6f, 4.4f, 2.2f);

        // The door turns about its hinge on the left edge of the front wall.
        var hinge = shed.CreateChild("Hinge");
        hinge.Transform.LocalPosition = new Vector3(-0.5f, 0f, -1.12f);
        var door = Primitives.Create(PrimitiveType.Cube, "Door", new Color(0.35f, 0.24f, 0.15f), hinge.Transform);
        door.Transform.LocalPosition = new Vector3(0.5f, 0.85f, 0f);
        door.Transform.LocalScale = new Vector3(1f, 1.7f, 0.08f);
        StaticBatchingUtility.Combine(shed); // the door swings now and then, which only rebuilds the shed's area

        var porch = shed.CreateChild("Porch");
        porch.Transform.LocalPosition = new Vector3(0f, 1f, -2.4f);
        var zone = porch.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(3.5f, 2f, 2.6f);
        var counter = porch.AddComponent<TriggerCounter>();
        counter._triggerType = TriggerType.Tag;
        counter._stringValue = "Player";
        var controller = porch.AddComponent<DoorController>();
        controller._triggerCounter = counter;
        controller._doorTransform = hinge.Transform;
    }

    private static SceneObject LogTemplate()
    {
        var log = SceneObject.CreateTemplate("Log");
        var mesh = log.AddComponent<MeshFilter>();
        mesh.SharedMesh = Mesh.GetPrimitive(PrimitiveType.Cylinder);
        log.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.62f, 0.42f, 0.24f));
        log.Transform.LocalScale = new Vector3(0.28f, 0.45f, 0.28f);
        var box = log.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 1f);
        var body = log.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        log.AddComponent<DemoPiece>();
        return log;
    }

    /// <summary>The main camera with a brain, following the tractor; an overview camera waits at a lower priority.</summary>
    private static VirtualCamera BuildCameras(Transform tractor)
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 200f;
        main.AddComponent<MainCamera>();
        main.AddComponent<CameraBrain>().DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1.5f);

        var follow = new SceneObject("Follow Camera").AddComponent<VirtualCamera>();
        follow.Priority = 10;
        follow.Follow = tractor;
        follow.LookAt = tractor;
        follow.Lens.FieldOfView = 50f;
        follow.Body.BindingMode = BindingMode.WorldSpace;
        follow.Body.FollowOffset = new Vector3(0f, 17f, -15f);
        follow.Aim.TrackedObjectOffset = new Vector3(0f, 1f, 0f);

        var overview = new SceneObject("Overview Camera").AddComponent<VirtualCamera>();
        overview.Priority = 5;
        overview.Transform.Position = new Vector3(0f, 42f, -30f);
        overview.Transform.LookAt(new Vector3(0f, 0f, 2f));
        overview.Lens.FieldOfView = 55f;
        return overview;
    }

    private static void BuildUi(DemoJoystickMover mover, VirtualCamera overview, Resource logs)
    {
        var canvas = UiDemo.Build();

        var view = UiBuilder.CreateButton(canvas.Transform, "View Button", "View", new Vector2(1f, 0f), new Vector2(-150f, 180f), new Vector2(220f, 120f),
            new Color(0.20f, 0.50f, 0.75f), Color.White, 50f);
        var toggle = view.SceneObject.AddComponent<DemoCameraSwitch>();
        toggle.Overview = overview;
        view.OnClick.AddPersistentListener(toggle.Toggle);

        var counter = UiBuilder.CreateRect(canvas.Transform, "Log Counter", new Vector2(0f, 1f), new Vector2(170f, -270f), new Vector2(300f, 90f));
        UiBuilder.AddImage(counter, new Color(0.10f, 0.16f, 0.12f, 0.72f), Sprite.CreateIcon("Counter", SpriteShape.RoundedRectangle, Color.White));
        var icon = UiBuilder.AddImage(UiBuilder.CreateRect(counter, "Icon", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(64f, 64f)), Color.White);
        var amount = UiBuilder.AddLabel(UiBuilder.CreateRect(counter, "Amount", new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(200f, 80f)), "0", 48f, Color.White);
        var display = counter.SceneObject.AddComponent<UI_ResourceDisplay>();
        display._resourceType = ResourceType.Money;
        display._iconImage = icon;
        display._amountText = amount;
        // The thrown logs are still counted and saved; the corner shows the logs gathered.
        canvas.SceneObject.AddComponent<DemoLogCounter>();

        var pad = UiBuilder.CreateRect(canvas.Transform, "Joystick", new Vector2(0f, 0f), new Vector2(190f, 420f), new Vector2(300f, 300f));
        UiBuilder.AddImage(pad, new Color(1f, 1f, 1f, 0.18f), Sprite.CreateIcon("Pad", SpriteShape.Circle, Color.White));
        var knob = UiBuilder.CreateRect(pad, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f));
        UiBuilder.AddImage(knob, new Color(1f, 1f, 1f, 0.55f), Sprite.CreateIcon("Knob", SpriteShape.Circle, Color.White)).RaycastTarget = false;
        var joystick = pad.SceneObject.AddComponent<Joystick>();
        joystick._background = pad;
        joystick._handle = knob;
        joystick._handleRange = 110f;
        joystick._mode = JoystickMode.Fixed;
        mover.Joystick = joystick;
    }
}
