using Fivefold.Engine.Inputs;

namespace Fivefold;

/// <summary>Turns an object about its upright axis by horizontal pointer swipes: a finger on a phone, the held button elsewhere.</summary>
public sealed class ObjectRotate : Behaviour
{
    public Transform? ObjectToRotate;
    public float swipeSpeed = 5f;
    public float firstPos;
    public bool swipe;
    /// <summary>Phones turn by a single finger's swipe; other platforms while the button is held.</summary>
    public bool isPhone = Application.platform is "Android" or "IPhonePlayer";

    protected override void Update() => Rotate();

    public void Rotate()
    {
        float amount;
        if (isPhone)
        {
            if (Input.touchCount != 1)
            {
                return;
            }
            var touch = Input.GetTouch(0);
            if (touch.phase is TouchPhase.Began or TouchPhase.Stationary)
            {
                firstPos = Input.GetAxis("Mouse X");
                swipe = true;
            }
            else if (touch.phase == TouchPhase.Ended)
            {
                swipe = false;
                return;
            }
            else if (!swipe)
            {
                return;
            }
            amount = Input.GetAxis("Mouse X") - firstPos;
        }
        else
        {
            if (!Input.GetMouseButton(0))
            {
                return;
            }
            amount = Input.GetAxis("Mouse X");
        }
        if (ObjectToRotate is not null)
        {
            float degrees = -amount * swipeSpeed * Time.deltaTime;
            ObjectToRotate.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * ObjectToRotate.rotation;
        }
    }
}
