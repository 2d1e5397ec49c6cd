print('main ran')
Host.Engine.GameObject.Find('Stage').transform:Find('Player').gameObject:SetActive(true)
