import json,copy
P='content/scenes/Menu.json'
d=json.load(open(P))
def find(o,path):
    if isinstance(o,list):
        for x in o:
            r=find(x,path)
            if r: return r
    elif isinstance(o,dict):
        if o.get('name')==path[0]:
            if len(path)==1: return o
            for c in o.get('children',[]):
                r=find(c,path[1:])
                if r: return r
    return None
def walk(o):
    if isinstance(o,list):
        for x in o: yield from walk(x)
    elif isinstance(o,dict):
        for c in o.get('components',[]): yield c
        for c in o.get('children',[]): yield from walk(c)
canvas=find(d,['Canvas'])
canvas['children']=[c for c in canvas['children'] if c['name']!='ReplaysPopup']
anchor=find(d,['Canvas','LevelScreen','BtnsAnchor'])
anchor['children']=[c for c in anchor['children'] if c['name']!='ReplaysBtn']
mm=[c for c in walk(d) if c['type']=='MenuManager'][0]
mm['Btns_Levels']=mm['Btns_Levels'][:2]+['/Canvas/LevelScreen/BtnsAnchor/ReplaysBtn']

ROOT='/Canvas/ReplaysPopup'
def rt(w,h): return {"type":"RectTransform","size":[w,h]}
def img(color,sprite,ray=False,keep=False): return {"type":"Image","color":color,"raycastTarget":ray,"preserveAspect":keep,"sprite":sprite}
def label(t,size,key=None,w=None,h=None,color="#FFFFFF",align="MiddleCenter",pos=(0,3)):
    comps=[rt(w,h),{"type":"Text","text":t,"fontSize":size,"color":color,"alignment":align,"bestFit":True,
      "outlineColor":"#3B2A63","outlineWidth":round(size*0.07,2),"shadow":True,"shadowColor":"#3B2A6399","shadowOffset":[0,-round(size*0.08,2)]}]
    if key: comps.append({"type":"UITextObserver","key":key,"textHolder":"."})
    return {"name":"Label","position":[pos[0],pos[1],0],"components":comps}
def plain(name,t,size,w,h,pos,color="#3B2A63",align="MiddleCenter",key=None):
    comps=[rt(w,h),{"type":"Text","text":t,"fontSize":size,"color":color,"alignment":align,"bestFit":True}]
    if key: comps.append({"type":"UITextObserver","key":key,"textHolder":"."})
    return {"name":name,"position":[pos[0],pos[1],0],"components":comps}
def button(name,pos,size,color,sprite,ops,children):
    return {"name":name,"position":[pos[0],pos[1],0],"components":[rt(*size),img(color,sprite,True),
      {"type":"Button","onClick":[{"target":"/Managers","operation":"Btn_Sound"}]+[dict(target=ROOT,operation=o,**({"argument":str(a)} if a is not None else {})) for o,a in ops]}],
      "children":children}
def icon(sprite,s,pos=(0,3),rot=None):
    o={"name":"Icon","position":[pos[0],pos[1],0],"components":[rt(s,s),img("#FFFFFF",sprite,False,True)]}
    if rot is not None: o["rotation"]=[0,0,rot]
    return o
def pillbtn(name,pos,w,h,color,text,key,ops):
    return button(name,pos,(w,h),color,"Menu_pill",ops,[label(text,34,key,w-30,h-24)])

rows=[]
row_buttons=[]
for i in range(6):
    y=175-i*100
    n=f"Row{i+1}"
    rows.append({"name":n,"position":[0,y,0],"components":[rt(1400,90),img("#F2D9B0","Menu_panel_flat")],"children":[
        plain("Info","",34,800,70,(-275,0),align="MiddleLeft"),
        pillbtn("Play",(280,0),180,76,"#4CD964","PLAY","rep_play",[("PlayRow",i)]),
        pillbtn("Delete",(470,0),180,76,"#F4464A","DELETE","rep_delete",[("DeleteRow",i)]),
        pillbtn("Export",(620+40,0) if False else (620,0),150,76,"#3E8EF7","EXPORT","rep_export",[("ExportRow",i)]),
    ]})
    row_buttons += [f"Panel/{n}/Play",f"Panel/{n}/Delete",f"Panel/{n}/Export"]
# tighten: the export pill sits at the row's right end
for r in rows:
    for c in r['children']:
        if c['name']=='Play': c['position'][0]=250; c['components'][0]['size']=[170,76]
        if c['name']=='Delete': c['position'][0]=430; c['components'][0]['size']=[170,76]
        if c['name']=='Export': c['position'][0]=610
        if c['name']=='Export': c['components'][0]['size']=[170,76]

title={"name":"Title","position":[0,395,0],"components":[rt(560,130),img("#3E8EF7","Menu_pill")],
       "children":[{"name":"Text","position":[0,4,0],"components":[rt(500,110),{"type":"Text","text":"REPLAYS","fontSize":64,"color":"#FFFFFF","alignment":"MiddleCenter","bestFit":True,
          "outlineColor":"#3B2A63","outlineWidth":4.48,"shadow":True,"shadowColor":"#3B2A6399","shadowOffset":[0,-5.12]},{"type":"UITextObserver","key":"rep_title","textHolder":"."}]}]}
close=button("CloseBtn",(700,375),(100,100),"#F4464A","Menu_circle",[("Replays_Go",None)],[icon("Menu_close",60)])
picker={"name":"LevelPicker","position":[0,275,0],"components":[rt(560,96)],"children":[
   button("PrevLevel",(-230,0),(96,96),"#FF9F1C","Menu_circle",[("PrevLevel",None)],[icon("Menu_arrow_left",54)]),
   {"name":"LevelPill","position":[0,0,0],"components":[rt(330,92),img("#8A5CFF","Menu_pill")],"children":[
      {"name":"Text","position":[0,3,0],"components":[rt(290,76),{"type":"Text","text":"LEVEL 1","fontSize":48,"color":"#FFFFFF","alignment":"MiddleCenter","bestFit":True,
         "outlineColor":"#3B2A63","outlineWidth":3.4,"shadow":True,"shadowColor":"#3B2A6399","shadowOffset":[0,-3.8]}]}]},
   button("NextLevel",(230,0),(96,96),"#FF9F1C","Menu_circle",[("NextLevel",None)],[icon("Menu_arrow_right",54)]),
]}
footer={"name":"Footer","position":[0,-395,0],"components":[rt(1400,80)],"children":[
   plain("Status","",34,900,60,(-230,0),color="#8A5CFF",align="MiddleLeft"),
   button("PrevPage",(420,0),(80,80),"#3E8EF7","Menu_circle",[("PrevPage",None)],[icon("Menu_arrow_left",44)]),
   plain("Page","1 / 1",36,140,60,(530,0)),
   button("NextPage",(640,0),(80,80),"#3E8EF7","Menu_circle",[("NextPage",None)],[icon("Menu_arrow_right",44)]),
]}
field={"name":"PathField","position":[0,20,0],"components":[rt(1040,96),img("#FFFFFF","Menu_pill")],"children":[
   plain("Text","",34,960,70,(0,2),align="MiddleLeft")]}
dialog={"name":"ExportDialog","position":[0,0,0],"components":[rt(1920,1080),img("#1A123099","",True)],"children":[
  {"name":"Box","position":[0,0,0],"components":[rt(1160,470),img("#FFF6E5","Menu_panel",True)],"children":[
    {"name":"Title","position":[0,215,0],"components":[rt(640,110),img("#3E8EF7","Menu_pill")],"children":[
       {"name":"Text","position":[0,4,0],"components":[rt(590,92),{"type":"Text","text":"EXPORT REPLAY","fontSize":52,"color":"#FFFFFF","alignment":"MiddleCenter","bestFit":True,
         "outlineColor":"#3B2A63","outlineWidth":3.6,"shadow":True,"shadowColor":"#3B2A6399","shadowOffset":[0,-4.2]},{"type":"UITextObserver","key":"rep_exporttitle","textHolder":"."}]}]},
    field,
    plain("Message","",32,1040,80,(0,-70),color="#8A5CFF"),
    pillbtn("Save",(-160,-170),280,100,"#4CD964","SAVE","rep_save",[("Export_Save",None)]),
    pillbtn("Close",(160,-170),280,100,"#F4464A","CLOSE","rep_close",[("Export_Close",None)]),
  ]}]}
# the dialog's backdrop has no sprite: a plain tint
dialog['components'][1].pop('sprite')
panel={"name":"Panel","position":[0,-20,0],"components":[rt(1560,900),img("#FFF6E5","Menu_panel",True)],
       "children":[title,close,picker]+rows+[footer]}
shade={"name":"Shade","position":[0,0,0],"components":[rt(1920,1080),{"type":"Image","color":"#1A1230B3","raycastTarget":True,"preserveAspect":False}]}
popup={"name":"ReplaysPopup","position":[0,0,0],"components":[rt(0,0),
  {"type":"ReplaysScreen","Panel":"Panel","Shade":"Shade","Level_Text":"Panel/LevelPicker/LevelPill/Text","Page_Text":"Panel/Footer/Page",
   "Status_Text":"Panel/Footer/Status","Row_Texts":[f"Panel/Row{i+1}/Info" for i in range(6)],"Row_Buttons":row_buttons,
   "ExportDialog":"ExportDialog","Path_Text":"ExportDialog/Box/PathField/Text","Export_Message":"ExportDialog/Box/Message","Levels":10}],
  "children":[shade,panel,dialog]}
names=[c['name'] for c in canvas['children']]
canvas['children'].insert(names.index('SettingsPopup')+1,popup)
# the level screen's button that opens it
back=find(anchor['children'],['BackBtn'])
rb=copy.deepcopy(back)
rb['name']='ReplaysBtn'
rb['position']=[0,-401,0]
rb['components'][0]['size']=[300,110]
rb['components'][1]['color']='#8A5CFF'
rb['components'][2]['onClick']=[{"target":"/Managers","operation":"MenuBtn_Sound"},{"target":ROOT,"operation":"Replays_Come"}]
for c in rb['children']:
    if c['name']=='Icon': c['components'][1]['sprite']='Menu_play'; c['position'][0]=-95
    if c['name']=='Label':
        c['components'][0]['size']=[180,88]; c['position'][0]=30
        c['components'][1]['text']='REPLAYS'
        c['components'][2]['key']='menu_replays'
anchor['children'].append(rb)
open(P,'w').write(json.dumps(d,indent=1,ensure_ascii=False))
