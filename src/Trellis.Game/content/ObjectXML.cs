using System.Xml;

namespace Trellis.Game;

/// <summary>A row of an object table; no file of the game uses it yet.</summary>
[Serializable]
public class ObjectXML
{
    public int id;
    public int type;
    public string name = "";
    public string desc = "";
    public int digprice;

    public void Init(XmlElement element)
    {
        id = ConfigXml.Int(element, "id");
        type = ConfigXml.Int(element, "type");
        name = ConfigXml.Text(element, "name");
        desc = ConfigXml.Text(element, "desc");
        digprice = ConfigXml.Int(element, "digprice");
    }
}
