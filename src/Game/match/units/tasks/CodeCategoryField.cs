namespace Varrow;

/// <summary>A set of entities named by code or by category.</summary>
[Serializable]
public sealed class CodeCategoryField
{
    public enum CodeType
    {
        entityCode = 0,
        entityCategory = 1,
    }

    public CodeType type = CodeType.entityCode;
    public List<string> code = new();

    public bool Contains(string entityCode, string entityCategory) =>
        code.Contains(type == CodeType.entityCode ? entityCode : entityCategory);
}
