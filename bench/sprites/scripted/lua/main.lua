-- 2,000 scripted objects, each running its own update (lua/mover.lua through its update assistant).
--   dotnet run -c Release --project src/Desktop -- bench/sprites/scripted --frames 600 --uncapped
Host.Engine.GameObject.Find('Stage').transform:Find('Movers').gameObject:SetActive(true)
print('sprite bench: 2000 scripted objects')
