using System.Collections;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>The player's ball: skin, match clock, swallow rules, power and points.</summary>
public class Ball : Behaviour
{
    public RigidBody rb;
    public Placement pivotTrans;
    public static float ballpower;
    public Label playerpointsText;
    public Label powerText;
    public float PlayerPoints;
    public static int totalPlayerPoints;
    public SceneObject[] Balls = [];
    public static SceneObject SelectedBall;
    public float totalTime;
    public Label timeText;
    public SceneObject UpdateText;
    public SceneObject parentOfText;
    public Animator _TimeAnim;
    public bool Lessthan10;
}
