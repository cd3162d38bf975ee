local Main = {}
function Main.Init() end
function Main.Start() LuaFramework.Util.Log("Hall ready") end
return Main
