/*
 * Start records this object's world rotation and its direct children's local positions, and Update
 * puts back one or the other every frame, as keepThisT chooses.
 */
namespace Fivefold;

/// <summary>Keeps a model part's orientation while the model turns, or its children where they were placed.</summary>
public class RotationManipulator : Behaviour
{
    public List<Transform> childs = new();
    public List<Vector3> tempPos = new();
    public bool keepThisT = true;
    public Quaternion myRot;

    protected override void Start()
    {
        myRot = transform.rotation;
        childs.Clear();
        tempPos.Clear();
        // Children attached after this loop are not tracked.
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            childs.Add(child);
            tempPos.Add(child.localPosition);
        }
    }

    protected override void Update()
    {
        if (keepThisT)
        {
            transform.rotation = myRot;
            // Read after the own rotation is restored, which also swings the children; giving them
            // the parent's world rotation lets them keep turning with the model.
            var parentRotation = transform.parent?.rotation ?? Quaternion.Identity;
            foreach (var child in childs)
            {
                if (IsAlive(child))
                {
                    child.rotation = parentRotation;
                }
            }
            return;
        }
        // Both lists are public, so the shorter one bounds the loop.
        for (int i = 0; i < childs.Count && i < tempPos.Count; i++)
        {
            if (IsAlive(childs[i]))
            {
                childs[i].localPosition = tempPos[i];
            }
        }
    }
}
