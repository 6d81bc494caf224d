namespace Fivefold;

/// <summary>Names the catalogue item a model stands for.</summary>
public sealed class ModelInformationContainer : Behaviour
{
    public string modelId = "";

    public string GetModelId() => modelId;
}
