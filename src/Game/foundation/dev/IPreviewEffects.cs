namespace Fivefold;

/// <summary>
/// The effect driver a hero model carries in the effect preview scene; the menu's preview
/// component implements it and the effect stage plays the model's effects through it.
/// </summary>
public interface IPreviewEffects
{
    bool IsHaveSkill();

    void InstantiateParticle();

    void InstantiateSkill();

    void InstantiateStun();

    void DestroyStun();

    void InstantiateTransformVFX();

    void OnDeadUnit(bool isDead);

    void OnMoveUnit(bool isMove);
}
