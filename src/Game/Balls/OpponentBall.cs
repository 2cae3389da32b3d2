using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>The design the four opponents share; each slot's differences are data.</summary>
public abstract class OpponentBall : Behaviour
{
    public bool isreached;
    public float speed;
    public System.Numerics.Vector3 move;
    public Placement? target;
    public float ballpower;
    public RigidBody rb;
    public Label playerpointsText;
    public Label AiballPower;
    public float PlayerPoints;
    public SceneObject parentObj;
    public SceneObject SmallObjects;
    public List<SceneObject> Flowers = new();
    public List<SceneObject> AllObjects = new();
    public bool inActive;
    public SceneObject BlastParticles;
    public Placement? oldTarget;
    public bool find;
    public System.Numerics.Vector3 lookPos;
    public System.Numerics.Vector3 direction;
    public bool blinking = true;
    public Label killText;
}
